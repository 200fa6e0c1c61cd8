using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow;

/// <summary>
/// Fits the menu's three side-by-side pages to the screen width, sizes the tab bar's buttons and
/// marker from it, and selects the middle page.
/// </summary>
public sealed class TabScaler : Behaviour
{
    public RectTransform? tabHolder;
    /// <summary>The three page rectangles, left to right.</summary>
    public RectTransform[] tabs = [];
    public MainMenuHandler? menuHandler;

    protected override void Start() => StartRoutine(ScaleEnum());

    IEnumerator ScaleEnum()
    {
        yield return null;
        var canvas = tabHolder?.Canvas;
        if (canvas == null) yield break;
        var size = canvas.Rect.Size;
        float w = size.X, h = size.Y;
        tabHolder!.SizeDelta = new Vector2(3f * w, h);
        for (int i = 0; i < tabs.Length; i++)
        {
            var page = tabs[i];
            if (page == null) continue;
            page.SizeDelta = new Vector2(w, h);
            if (i == 0) page.AnchoredPosition = new Vector2(-w, 0f);
            else if (i == 2) page.AnchoredPosition = new Vector2(w, 0f);
        }
        if (menuHandler == null) yield break;
        menuHandler.selectedTabSize = SelectedSize(w);
        menuHandler.unselectedTabSize = UnselectedSize(w);
        if (menuHandler.pivot != null) menuHandler.pivot.SizeDelta = PivotSize(w);
        menuHandler.SetTab(1);
    }

    public static Vector2 SelectedSize(float w) => new(w * 0.42587f, 600f);
    public static Vector2 UnselectedSize(float w) => new(w * 0.2857f, 400f);
    public static Vector2 PivotSize(float w) => new(w * 0.42587f, 400f);
}
