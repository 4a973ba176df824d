using System.Numerics;

namespace Quindle.Engine;

/// <summary>A ring of eight dots over a view's page, turning while a page loads.</summary>
internal sealed class WebSpinner
{
    private readonly UiImage[] dots = new UiImage[8];
    private SceneObject? spinner;

    /// <summary>Makes the ring under the view's frame, hidden; it is drawn over what was added before it.</summary>
    public void Build(SceneObject frame)
    {
        spinner = frame.AddChild("Spinner");
        spinner.AddComponent(new RectTransform { SizeDelta = new Vector2(64, 64) });
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = spinner.AddChild("Dot");
            float a = MathF.PI * 2 * i / dots.Length;
            dot.AddComponent(new RectTransform { SizeDelta = new Vector2(10, 10), AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 22 });
            dots[i] = dot.AddComponent(new UiImage { Color = PageStyle.Link, CornerRadius = 5, RaycastTarget = false });
        }
        spinner.SetActive(false);
    }

    /// <summary>Shows or hides the ring.</summary>
    public void Show(bool shown) => spinner?.SetActive(shown);

    /// <summary>Turns the ring, twelve dots a second, a fading tail behind the brightest, at the view's opacity.</summary>
    public void Tick(double now, float alpha)
    {
        if (spinner is not { ActiveSelf: true }) return;
        int head = (int)(now * 12) % dots.Length;
        for (int i = 0; i < dots.Length; i++)
            dots[i].Color = PageStyle.Link.WithAlpha(alpha * (1 - ((head - i + dots.Length) % dots.Length) / (float)dots.Length));
    }
}
