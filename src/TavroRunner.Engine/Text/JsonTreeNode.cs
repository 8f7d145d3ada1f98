using System.Globalization;

namespace TavroRunner.Engine.Text;

/// <summary>
/// One value of a <see cref="JsonTree"/>. A list's items and an object's members are walked from
/// <see cref="First"/> along <see cref="Next"/>; the default node stands for no value (<see cref="Exists"/> false).
/// </summary>
public readonly struct JsonTreeNode
{
    private readonly JsonTree? _tree;
    private readonly int _row;

    internal JsonTreeNode(JsonTree tree, int row)
    {
        _tree = tree;
        _row = row;
    }

    public bool Exists => _tree is not null;

    public JsonTreeKind Kind => Tree.KindOf(_row);

    /// <summary>A list's items or an object's members; 0 for any other value.</summary>
    public int Count => Tree.CountOf(_row);

    /// <summary>A list's first item or an object's first member; no value when it is empty or neither.</summary>
    public JsonTreeNode First => Count > 0 ? new(Tree, _row + 1) : default;

    /// <summary>The item or member after this one in its list or object; no value after the last.</summary>
    public JsonTreeNode Next => Tree.NextOf(_row) is var next and >= 0 ? new(Tree, next) : default;

    /// <summary>A member's name in its object.</summary>
    public string Name => Tree.NameOf(_row);

    private JsonTree Tree => _tree ?? throw new InvalidOperationException("This node stands for no value.");

    /// <summary>An object's member of that name (its last, if the name is there twice).</summary>
    public bool TryGetMember(string name, out JsonTreeNode value)
    {
        value = default;
        if (Kind != JsonTreeKind.Object)
        {
            return false;
        }

        for (var member = First; member.Exists; member = member.Next)
        {
            if (Tree.NameIs(member._row, name))
            {
                value = member;
            }
        }

        return value.Exists;
    }

    /// <summary>A string's text.</summary>
    public string GetString() => Kind == JsonTreeKind.String ? Tree.StringOf(_row) : throw new InvalidOperationException($"A {Kind} is not a string.");

    /// <summary>A number written as a whole number that fits an <see cref="int"/> (not <c>1.0</c> nor <c>1e2</c>).</summary>
    public bool TryGetInt32(out int value)
    {
        value = 0;
        return Kind == JsonTreeKind.Number && int.TryParse(Tree.NumberOf(_row), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A number as a <see cref="float"/>, unless it is too large for one.</summary>
    public bool TryGetSingle(out float value)
    {
        value = 0;
        return Kind == JsonTreeKind.Number
            && float.TryParse(Tree.NumberOf(_row), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    /// <summary>The value as the text wrote it.</summary>
    public override string ToString() => _tree is null ? "" : Tree.RawTextOf(_row);
}
