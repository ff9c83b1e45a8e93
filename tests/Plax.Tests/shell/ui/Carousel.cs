using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

/// <summary>
/// A horizontal carousel wired as the scenes wire one: a scroller on a full-width strip across the
/// screen (its content at the strip's centre), items of 200 x 200 px every <see cref="Spacing"/> px with
/// a frame image, a picture, a loading icon, press feedback and the press and click bindings, and a manager.
/// Item q starts at x = Spacing * (q - startingIndex), so the item of entry 0 is centred. A vertical
/// carousel runs up the screen on a full-height strip instead; a reversed one runs the other way
/// (to -x, or down), with its limits mirrored.
/// </summary>
internal sealed class Carousel
{
    public const float Spacing = 300f;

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
        using var hooks = runtime.DeferHooks();
        var strip = UiFactory.Rect(name, canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, y - 960f),
            vertical ? new Vector2(300f, 1920f) : new Vector2(1080f, 300f));
        var content = UiFactory.Rect("Content", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var entries = config?.SliderElements.Length ?? 0;
        var axis = (vertical ? Vector2.UnitY : Vector2.UnitX) * (reverse ? -1f : 1f);
        var far = Spacing * Math.Max(0, entries - 1) * (vertical ? Vector2.UnitY : Vector2.UnitX);
        var s = strip.SceneObject.AddComponent<MenuSlider>(m =>
        {
            m.kineticObject = content;
            m.isHorizontal = !vertical;
            m.isVertical = vertical;
            m.reverseDirection = reverse;
            m.isIndexed = true;
            m.isPooled = true;
            m.elemSpacing = Spacing;
            m.speed = new Vector2(1080f, 1080f);
            m.minLimit = reverse ? Vector2.Zero : -far;
            m.maxLimit = reverse ? far : Vector2.Zero;
            m.poolElemsCount = items;
            m.maxVisiblePoolElements = items;
            m.indexes = new List<Transform>();
            slider?.Invoke(m);
        });
        var mgr = new SceneObject(name + "Manager").AddComponent<MenuSliderManager>(m =>
        {
            m.menuSlider = s;
            m.config = config;
            manager?.Invoke(m);
        });
        var carousel = new Carousel { Slider = s, Manager = mgr, Content = content };
        for (var q = 0; q < items; q++)
        {
            var item = UiFactory.Rect("Item" + q, content, new Vector2(0.5f, 0.5f), axis * Spacing * (q - mgr.startingIndex), new Vector2(200f, 200f));
            var frame = item.SceneObject.AddComponent<Image>();
            var picture = UiFactory.Stretched("Picture", item).SceneObject.AddComponent<Image>(i => i.raycastTarget = false);
            var loading = UiFactory.Stretched("Loading", item).SceneObject.AddComponent<Image>(i => i.raycastTarget = false);
            var element = item.SceneObject.AddComponent<MenuSliderElement>(e =>
            {
                e.innerImage = picture;
                e.outerImage = frame;
                e.loadingIcon = loading;
            });
            item.SceneObject.AddComponent<AnimateOnClick>(a => a.target = picture.Transform);
            var trigger = item.SceneObject.AddComponent<PointerEventTrigger>();
            trigger.Add(PointerEventKind.Down, element, nameof(MenuSliderElement.StartClickSpacing));
            trigger.Add(PointerEventKind.Click, element, nameof(MenuSliderElement.SendClickedEvent));
            s.indexes!.Add(item);
            carousel.Items.Add(element);
        }
        return carousel;
    }
}
