using System.Collections.Concurrent;
using System.Reflection;

namespace TavroRunner.Engine.Core;

/// <summary>
/// Which component types have a frame hook of their own. Most components (images, labels, renderers, volumes)
/// have none, and the frame step calls only those that do.
/// </summary>
internal static class FrameHookTypes
{
    private static readonly ConcurrentDictionary<Type, bool> s_hasHook = new();

    public static bool HasHook(Component component) =>
        s_hasHook.GetOrAdd(component.GetType(), static type =>
            type.GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));
}
