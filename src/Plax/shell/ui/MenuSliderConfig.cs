using Plax.Engine.Content;

namespace Plax.Shell.Ui;

/// <summary>
/// The entries of a carousel, one picture each, loaded from a configuration bundle. Hidden entries are
/// dropped when the asset loads; when every entry is hidden, all of them are shown.
/// </summary>
public partial class MenuSliderConfig : DataAsset
{
    public SliderElement[]? sliderElements;

    private SliderElement[]? _parsedSliderElements;

    /// <summary>The entries shown: the visible ones once loaded, or every entry when none is visible or the asset was built in code.</summary>
    public SliderElement[] SliderElements =>
        _parsedSliderElements is { Length: > 0 } ? _parsedSliderElements : sliderElements ?? [];

    protected override void OnLoaded()
    {
        if (sliderElements is not null) _parsedSliderElements = sliderElements.Where(e => e is { isHidden: false }).ToArray();
    }
}
