using System.Reflection;

namespace TavroRunner.Engine.Core;

/// <summary>
/// Which component types have a frame hook of their own. Most components (images, labels, renderers, volumes)
/// have none, and the frame step calls only those that do.
/// </summary>
internal static class FrameHookTypes
{
    // Read by every stage of the process (tests side by side, a window's start-up); a dictionary under a lock.
    private static readonly Dictionary<Type, bool> s_hasHook = [];

    public static bool HasHook(Component component)
    {
        var type = component.GetType();
        lock (s_hasHook)
        {
            if (!s_hasHook.TryGetValue(type, out var hasHook))
            {
                hasHook = type.GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                s_hasHook.Add(type, hasHook);
            }

            return hasHook;
        }
    }
}
