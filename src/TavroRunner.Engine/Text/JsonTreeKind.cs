namespace TavroRunner.Engine.Text;

/// <summary>What a value in a <see cref="JsonTree"/> is.</summary>
public enum JsonTreeKind : byte
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}
