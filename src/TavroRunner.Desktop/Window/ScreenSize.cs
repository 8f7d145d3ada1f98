using System.Numerics;

namespace TavroRunner.Desktop.Window;

/// <summary>The window's size in pixels as of the last frame, for SDKs that ask on their own threads.</summary>
internal sealed class ScreenSize
{
    /// <summary>Width in the high half, height in the low, so one read sees both of the same frame.</summary>
    private long _packed;

    public ScreenSize(int width, int height) => Publish(width, height);

    public Vector2 Value
    {
        get
        {
            var packed = Volatile.Read(ref _packed);
            return new Vector2((int)(packed >> 32), (int)packed);
        }
    }

    public void Publish(int width, int height) => Volatile.Write(ref _packed, ((long)width << 32) | (uint)height);
}
