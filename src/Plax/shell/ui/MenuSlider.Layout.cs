using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

// Laying out the items: evenly spaced from the first item's reference position, and the limit that follows.
public partial class MenuSlider
{
    /// <summary>Lays out a non-pooled carousel's items, sets the limit on the far side and puts the content back.</summary>
    public void AlignSliderItems()
    {
        indexes ??= new List<Transform>();
        if (isPooled || (isIndexed && (indexes.Count == 0 || Component.IsMissing(indexes[0]))))
        {
            Log.Error("Is pooled or no indexes detected");
            return;
        }
        for (var i = 0; i < indexes.Count; i++)
            if (!Component.IsMissing(indexes[i])) indexes[i].LocalPosition = _originalElemPos + _sliderDirection * elemSpacing * i;
        ApplyLayoutLimitAndReset();
    }

    /// <summary>
    /// Places <paramref name="count"/> pooled items (cloning the first item when the list is shorter)
    /// from list position <paramref name="extraStartPos"/> on, and deactivates the items after them.
    /// </summary>
    public void GeneratePoolItems(int count, int extraStartPos)
    {
        if (!isPooled) return;
        indexes ??= new List<Transform>();
        if (_sliderDirection == Vector3.Zero) SetSliderDirection();
        if (count > poolElemsCount)
        {
            Log.Warning("Pool items count is " + poolElemsCount + " max");
            count = poolElemsCount;
        }
        if (indexes.Count == 0 || Component.IsMissing(indexes[0]))
        {
            Log.Error("Poolable items need at least one element to be cloned");
            return;
        }
        var first = indexes[0];
        for (var i = 0; i < count; i++)
        {
            Transform item;
            if (i < indexes.Count)
            {
                item = indexes[i];
            }
            else
            {
                item = Runtime.Instantiate(first.SceneObject, first.Position, first.Rotation, first.Parent).Transform;
                indexes.Add(item);
            }
            item.LocalPosition = _originalElemPos + _sliderDirection * elemSpacing * (extraStartPos + i);
        }
        for (var j = Math.Max(0, count + extraStartPos); j < indexes.Count; j++)
            if (!Component.IsMissing(indexes[j])) indexes[j].SceneObject.SetActive(false);
        ApplyLayoutLimitAndReset();
    }

    private void ApplyLayoutLimitAndReset()
    {
        var a = elemSpacing * (poolElemsCount - 1);
        var positive = Axis(_sliderDirection) > 0f;
        if (isVertical)
        {
            if (positive) minLimit.Y = Math.Min(0f, -a);
            else maxLimit.Y = Math.Max(0f, a - _originalElemPos.Y);
        }
        else
        {
            if (positive) minLimit.X = Math.Min(0f, -a);
            else maxLimit.X = Math.Max(0f, a - _originalElemPos.X);
        }
        ContentPosition = _originalSliderPos;
    }
}
