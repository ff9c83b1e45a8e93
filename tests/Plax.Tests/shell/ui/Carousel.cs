using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

/// <summary>
/// A horizontal carousel as the scenes build one (<see cref="SceneRigs.Carousel"/>): a scroller and its manager
/// on a full-width strip across the screen, items of 200 x 200 px every <see cref="Spacing"/> px.
/// Item q starts at x = Spacing * (q - startingIndex), so the item of entry 0 is centred. A vertical
/// carousel lays its items up the screen instead; a reversed one the other way (to -x, or down), with
/// its limits mirrored.
/// </summary>
internal sealed class Carousel
{
    public const float Spacing = SceneRigs.CarouselSpacing;

    public MenuSlider Slider { get; private init; } = null!;
    public MenuSliderManager Manager { get; private init; } = null!;
    public RectTransform Content { get; private init; } = null!;
    public List<MenuSliderElement> Items { get; } = new();

    public float ContentX => Content.LocalPosition.X;

    /// <summary>The entry index of each item, in the scroller's current order.</summary>
    public int[] Indices => Slider.indexes!.Select(i => i.SceneObject.GetComponent<MenuSliderElement>()!.Index).ToArray();

    /// <summary>The items' local x positions (y for a vertical carousel), in the scroller's current order.</summary>
    public float[] Positions => Slider.indexes!.Select(i => Slider.isVertical ? i.LocalPosition.Y : i.LocalPosition.X).ToArray();

    /// <summary>The screen point at the centre of the item at scroller position <paramref name="q"/>.</summary>
    public Vector2 ScreenPointOf(int q)
    {
        var p = Slider.indexes![q].Position;
        return new Vector2(p.X, p.Y);
    }

    public static MenuSliderConfig Config(int entries) =>
        new() { sliderElements = Enumerable.Range(0, entries).Select(i => new MenuSliderConfig.SliderElement { sprite = new Sprite("e" + i) }).ToArray() };

    public static Carousel Build(Runtime runtime, Canvas canvas, int items, MenuSliderConfig? config,
        Action<MenuSlider>? slider = null, Action<MenuSliderManager>? manager = null, float y = 960f, string name = "Carousel",
        bool vertical = false, bool reverse = false)
    {
        var entries = config?.SliderElements.Length ?? 0;
        var along = vertical ? Vector2.UnitY : Vector2.UnitX;
        var far = Spacing * Math.Max(0, entries - 1) * along;
        var rig = SceneRigs.Carousel(canvas.Transform, name, items, config, y, s =>
        {
            s.isHorizontal = !vertical;
            s.isVertical = vertical;
            s.reverseDirection = reverse;
            s.minLimit = reverse ? Vector2.Zero : -far;
            s.maxLimit = reverse ? far : Vector2.Zero;
            slider?.Invoke(s);
        }, manager);
        var carousel = new Carousel { Slider = rig.Slider, Manager = rig.Manager, Content = rig.Content };
        carousel.Items.AddRange(rig.Items);
        if (vertical || reverse)
        {
            // The rig lays items out to +x: turn them onto the carousel's own axis before its first frame.
            var axis = along * (reverse ? -1f : 1f);
            var start = rig.Manager.startingIndex;
            for (var q = 0; q < items; q++)
            {
                var p = axis * Spacing * (q - start);
                rig.Slider.indexes![q].LocalPosition = new Vector3(p.X, p.Y, 0f);
            }
            rig.Slider.SetOriginalPositions(rig.Content.LocalPosition, rig.Slider.indexes![0].LocalPosition);
        }
        return carousel;
    }
}
