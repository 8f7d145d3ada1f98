/*
 * Checks that a component attached to an object rejects changes from a foreign thread with
 * WrongThreadException. The members to test are found by reflection, so a new public settable
 * property on an engine component is covered without editing a list. Each case attaches a
 * component on the test thread, then repeats the work through OnOtherThread, which returns the
 * exception or null. A component that is not attached yet must accept the change.
 */
using System.Reflection;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Engine.Core;

public sealed class ComponentThreadCheckTests
{
    private static readonly Assembly s_engine = typeof(Component).Assembly;

    /// <summary>Every public settable member of every component the engine offers, and of a surface's material.</summary>
    public static TheoryData<string> SettableMembers()
    {
        // Members travel as text, "Type.Property", and are looked up again in the test, so each
        // case has a readable name.
        var members = new TheoryData<string>();
        foreach (var type in s_engine.GetExportedTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract).OrderBy(t => t.Name))
        {
            foreach (var property in SettableProperties(type))
            {
                members.Add($"{type.Name}.{property.Name}");
            }
        }

        // Material is not a component and is reached through a TexturedSurface, so its names have
        // three parts. The test uses that count to choose its target.
        foreach (var property in SettableProperties(typeof(Material)))
        {
            members.Add($"{nameof(TexturedSurface)}.{nameof(TexturedSurface.Material)}.{property.Name}");
        }

        return members;
    }

    [Theory]
    [MemberData(nameof(SettableMembers))]
    public void Setting_a_component_member_from_another_thread_throws(string member)
    {
        var parts = member.Split('.');
        // Single throws if two exported types share a simple name, so those names must be unique
        // across the engine assembly.
        var component = Attached(s_engine.GetExportedTypes().Single(t => t.Name == parts[0]));
        object target = parts.Length == 3 ? ((TexturedSurface)component).Material : component;
        var property = target.GetType().GetProperty(parts[^1])!;
        // The current value is written back, which suits any property type. The setter must
        // therefore check the thread even when the value does not change, and the property needs a
        // getter.
        var value = property.GetValue(target);

        var error = OnOtherThread(() => property.SetValue(target, value));

        Assert.IsType<WrongThreadException>(error);
    }

    [Fact]
    public void Playing_a_clip_from_another_thread_throws()
    {
        var source = (AudioSource)Attached(typeof(AudioSource));

        var error = OnOtherThread(() => source.PlayOneShot(new AudioClip("beep", [0f], 44100)));

        Assert.IsType<WrongThreadException>(error);
    }

    [Fact]
    public void A_component_not_yet_on_an_object_takes_its_settings_from_any_thread()
    {
        Assert.Null(OnOtherThread(() => _ = new SpriteRenderer { SortingOrder = 3 }));
    }

    /// <summary>
    /// Inherited properties are included, so a base class setter is tested again for each derived
    /// component. Setters that are not public are left out.
    /// </summary>
    private static IEnumerable<PropertyInfo> SettableProperties(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.SetMethod is { IsPublic: true });

    /// <summary>
    /// The world, its scene and the object are all made on the calling thread, which makes any
    /// other thread the foreign one. The type needs a public constructor without parameters.
    /// </summary>
    private static Component Attached(Type type)
    {
        var world = new TestWorld();
        world.Load("Level", _ => { });
        return world.Stage.CreateObject(type.Name).AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Unwraps reflection's wrapper so the test sees the exception the setter threw.</summary>
    private static Exception? OnOtherThread(Action work)
    {
        // The exception is caught inside the thread, because one left unhandled there would end
        // the test process. Join ensures the result is set before it is read, and null means the
        // work succeeded.
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(work) switch
        {
            TargetInvocationException { InnerException: { } inner } => inner,
            var other => other,
        });
        thread.Start();
        thread.Join();
        return error;
    }
}
