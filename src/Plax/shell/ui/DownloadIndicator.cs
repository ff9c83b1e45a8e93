using System.Globalization;
using Plax.Engine.Ui;

namespace Plax.Shell.Ui;

/// <summary>
/// The download indicator the scene UIs drive while a model or configuration downloads: a spinning
/// icon and the percentage label beside it, shown and hidden together.
/// </summary>
public static class DownloadIndicator
{
    /// <summary>Enables or disables the icon and the label (either may be missing).</summary>
    public static void SetShown(Graphic? icon, Text? percentage, bool shown)
    {
        if (icon is not null) icon.Enabled = shown;
        if (percentage is not null) percentage.Enabled = shown;
    }

    /// <summary>Writes <paramref name="progress"/> (0..1) into the label as <see cref="PercentageText"/>.</summary>
    public static void ShowProgress(Text? percentage, float progress)
    {
        if (percentage is not null) percentage.text = PercentageText(progress);
    }

    /// <summary>The smallest integer at or above <paramref name="progress"/> × 100, in single precision, followed by "%".</summary>
    public static string PercentageText(float progress) =>
        ((int)MathF.Ceiling(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
