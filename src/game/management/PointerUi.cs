using System.Globalization;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The badge of a tutorial pointer: "×" and the number left. Only the first update may hide it, so a pointer
/// made with a count of 0 or 1 never shows a badge, and a badge once shown stays as its number falls.
/// </summary>
public sealed class PointerUi : Component
{
    public int numberToAsignToPointer;
    public UIText? NumberOfItemsLeft;
    public SceneObject? NumberObject;
    public SceneObject? xObject;
    /// <summary>The arrow picture (turned to face what the pointer points at).</summary>
    public UIImage? Arrow;
    /// <summary>The first update has run.</summary>
    public bool cancelOnce;

    // The numbers a count shows, made once: the badge changes without building strings.
    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public void UpdatePointerAmaount()
    {
        if (numberToAsignToPointer <= 1 && !cancelOnce)
        {
            if (Exists(NumberObject)) NumberObject.SetActive(false);
            if (Exists(xObject)) xObject.SetActive(false);
        }
        if (Exists(NumberOfItemsLeft))
        {
            int n = numberToAsignToPointer;
            NumberOfItemsLeft.Text = n >= 0 && n < s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);
        }
        cancelOnce = true;
    }

    /// <summary>Shows <paramref name="count"/> on the badge.</summary>
    public void SetCount(int count)
    {
        numberToAsignToPointer = count;
        UpdatePointerAmaount();
    }
}
