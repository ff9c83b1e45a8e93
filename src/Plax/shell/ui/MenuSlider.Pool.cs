/*
 * Keeps a fixed set of items around the visible part of a moving carousel. RecyclePoolItems
 * repeats RecyclePass until no item has to move, and each pass can shift one end item to the
 * opposite end. The list order must follow the items' positions, since its two ends are taken as
 * the outermost items.
 */
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

// Recycling the pooled items: an item that falls too far behind one end jumps to the other.
public partial class MenuSlider
{
    private void RecyclePoolItems()
    {
        if (indexes is not { Count: > 0 } || Component.IsMissing(indexes[0]) || Component.IsMissing(indexes[^1])) return;
        if (!(elemSpacing != 0f) || float.IsInfinity(elemSpacing))
        {
            _once.Warning($"MenuSlider on {Name}: elemSpacing {elemSpacing} cannot place pooled items; they are not recycled");
            return;
        }
        var passes = 0;
        while (true)
        {
            var recycled = RecyclePass();
            passes++;
            if (passes > poolElemsCount)
            {
                Log.Error("Infinite loop on slider...");
                return;
            }
            if (!recycled) return;
        }
    }

    // One pass: at most one item moves. Returns whether the recycling condition held.
    private bool RecyclePass()
    {
        var first = indexes![0];
        var last = indexes[^1];
        var k = Axis(ContentPosition);
        var o = Axis(_originalSliderPos);
        var e = Axis(_originalElemPos);
        var s = elemSpacing;
        var b = borderSpacing;
        var d = Axis(_sliderDirection);
        var l = reverseDirection ? -Axis(maxLimit) : Axis(minLimit);
        // Counts in slots of elemSpacing. In a forward, loopable carousel with spacing 100, zero
        // offsets and the content at -250, p is -1 + 2.5 = 1.5; a first item at 0 has iF 0, so p >
        // iF + 1 sends it to the back. The next one, at 100, has iF 1 and stays.
        var iF = MathF.Round((Axis(first.LocalPosition) + b - e) / s, MidpointRounding.ToEven);
        var p = (reverseDirection ? 1f : -1f) - (k - o) / s;
        // True while the last item is short of the far limit; without looping, no item is sent
        // beyond it.
        var more = l + Axis(last.LocalPosition) * d < -0.001f;

        bool a, f;
        if (!reverseDirection)
        {
            a = p > iF + 1f && (isLoopable || more);
            f = p < iF && (isLoopable || (iF >= 1f && p > b));
        }
        else
        {
            a = p > iF && (isLoopable || (iF < 0f && p < b - s));
            f = p < iF - 1f && (isLoopable || more);
        }

        var jump = _sliderDirection * s * maxVisiblePoolElements;
        if (reverseDirection ? f : a)
        {
            indexes.RemoveAt(0);
            indexes.Add(first);
            first.LocalPosition += jump;
            // Raised after the reordering, because the manager's handler reads the new neighbour
            // at items[^2] to choose the entry.
            EventNewPoolElemRight?.Invoke(first.SceneObject);
        }
        else if (reverseDirection ? a : f)
        {
            indexes.RemoveAt(indexes.Count - 1);
            indexes.Insert(0, last);
            last.LocalPosition -= jump;
            EventNewPoolElemLeft?.Invoke(last.SceneObject);
        }
        return a || f;
    }
}
