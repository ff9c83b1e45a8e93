using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Ui;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>Item spacing of a carousel, in pixels.</summary>
    public const float CarouselSpacing = 300f;

    /// <summary>A carousel: its scroller and manager (on the same object), the scroller's content and the items in their first order.</summary>
    public sealed record CarouselRig(MenuSlider Slider, MenuSliderManager Manager, RectTransform Content, IReadOnlyList<MenuSliderElement> Items);

    /// <summary>
    /// A horizontal pooled carousel named <paramref name="name"/>: a full-width strip 300 px high whose centre is
    /// <paramref name="height"/> px above the bottom of the screen, its content at the strip's centre, and
    /// <paramref name="items"/> items of 200 x 200 px every <see cref="CarouselSpacing"/> px. Each item has a frame
    /// image, a picture, a loading icon, press feedback and the press and click bindings; item q starts at
    /// x = spacing × (q − startingIndex), so the item of entry 0 is centred. The scroller's limits span the
    /// configuration's entries. <paramref name="slider"/> and <paramref name="manager"/> set further values
    /// before the components are created.
    /// </summary>
    public static CarouselRig Carousel(Transform canvas, string name, int items, MenuSliderConfig? config = null, float height = 300f,
        Action<MenuSlider>? slider = null, Action<MenuSliderManager>? manager = null)
    {
        using var hooks = HoldHooks(canvas);
        var strip = UiFactory.Rect(name, canvas, new Vector2(0.5f, 0f), new Vector2(0f, height), new Vector2(1080f, 300f));
        var content = UiFactory.Rect("Content", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var entries = config?.SliderElements.Length ?? 0;
        var scroller = strip.SceneObject.AddComponent<MenuSlider>(m =>
        {
            m.kineticObject = content;
            m.isHorizontal = true;
            m.isIndexed = true;
            m.isPooled = true;
            m.elemSpacing = CarouselSpacing;
            m.speed = new Vector2(1080f, 1080f);
            m.minLimit = new Vector2(-CarouselSpacing * Math.Max(0, entries - 1), 0f);
            m.maxLimit = Vector2.Zero;
            m.poolElemsCount = items;
            m.maxVisiblePoolElements = items;
            m.indexes = new List<Transform>();
            slider?.Invoke(m);
        });
        var controller = strip.SceneObject.AddComponent<MenuSliderManager>(m =>
        {
            m.menuSlider = scroller;
            m.config = config;
            manager?.Invoke(m);
        });
        var elements = new List<MenuSliderElement>();
        for (var q = 0; q < items; q++)
        {
            var item = UiFactory.Rect("Item" + q, content, new Vector2(0.5f, 0.5f), new Vector2(CarouselSpacing * (q - controller.startingIndex), 0f),
                new Vector2(200f, 200f));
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
            scroller.indexes!.Add(item);
            elements.Add(element);
        }
        return new CarouselRig(scroller, controller, content, elements);
    }
}
