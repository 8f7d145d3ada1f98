using System.Numerics;
using TavroRunner.Desktop.Input;
using TavroRunner.Engine.Input;

namespace TavroRunner.Tests.Desktop.Input;

/// <summary>
/// Devices that behave as the window's do: presses are kept until the next frame takes them, whether or not the
/// button is still down, and a key keeps the modifiers held as it went down.
/// </summary>
internal sealed class FakeInputDevices : IInputDevices
{
    private readonly List<KeyPress> _queued = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly List<PadButton> _padPressed = [];
    private readonly List<KeyCode> _repeated = [];

    private bool _pointerWentDown;

    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; set; }

    public bool PointerOverWindow { get; set; } = true;

    public float WheelMove { get; set; }

    public Vector2 LeftStick { get; set; }

    public void KeyDown(KeyCode key)
    {
        var held = KeyModifiers.None;
        held |= _down.Contains(KeyCode.LeftShift) || _down.Contains(KeyCode.RightShift) ? KeyModifiers.Shift : KeyModifiers.None;
        held |= _down.Contains(KeyCode.LeftAlt) || _down.Contains(KeyCode.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None;
        _queued.Add(new KeyPress(key, held));
        _down.Add(key);
    }

    public void KeyUp(KeyCode key) => _down.Remove(key);

    /// <summary>A key pressed and let go again before the frame comes.</summary>
    public void Tap(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void PointerPress(Vector2 at)
    {
        PointerPosition = at;
        _pointerWentDown = true;
        PointerDown = true;
    }

    public void PointerRelease() => PointerDown = false;

    public void PadPress(PadButton button) => _padPressed.Add(button);

    /// <summary>A held key repeating, as the keyboard does after a moment.</summary>
    public void Repeat(KeyCode key) => _repeated.Add(key);

    public void TakeRepeatedKeys(ReadOnlySpan<KeyCode> watched, List<KeyCode> into)
    {
        foreach (var key in _repeated)
        {
            if (watched.Contains(key))
            {
                into.Add(key);
            }
        }

        _repeated.Clear();
    }

    public void TakePressedKeys(List<KeyPress> into)
    {
        into.AddRange(_queued);
        _queued.Clear();
    }

    public void TakePressedPadButtons(List<PadButton> into)
    {
        into.AddRange(_padPressed);
        _padPressed.Clear();
    }

    public bool TakePointerPress()
    {
        var pressed = _pointerWentDown;
        _pointerWentDown = false;
        return pressed;
    }

    public float TakeWheelMove()
    {
        var move = WheelMove;
        WheelMove = 0;
        return move;
    }
}
