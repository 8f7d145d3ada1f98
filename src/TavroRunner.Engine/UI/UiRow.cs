using System.Numerics;

namespace TavroRunner.Engine.UI;

/// <summary>Lays its active child elements out left to right, inside its inner margins.</summary>
public sealed class UiRow : UiElement
{
    public float PaddingTop { get; set => SetLayoutValue(ref field, value); }

    public float PaddingLeft { get; set => SetLayoutValue(ref field, value); }

    public float PaddingRight { get; set => SetLayoutValue(ref field, value); }

    public float Spacing { get; set => SetLayoutValue(ref field, value); }

    /// <summary>Places the children; the stage calls it after any change to the UI, before the draw.</summary>
    internal void Arrange()
    {
        var x = PaddingLeft;

        // Indexed: enumerating the read-only list may box an enumerator, and a scrolled list is laid out every frame.
        var children = Owner.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var element = child.GetComponent<UiElement>();
            if (element is null)
            {
                continue;
            }

            // Every element of the child moves with it: an image and the button over it stay together.
            var components = child.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiElement part)
                {
                    part.Position = new Vector2(x, PaddingTop);
                }
            }

            x += element.Size.X + Spacing;
        }
    }
}
