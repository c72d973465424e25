using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Fixtures;

/// <summary>Widget trees for tests: a root whose design height is the screen's, so design pixels are screen pixels.</summary>
public static class WidgetFixtures
{
    public static UIRoot Root(int manualHeight = 1920, string name = "UI Root") => UIRoot.Create(name, manualHeight);

    /// <summary>An object under <paramref name="parent"/> at local (x, y) with a widget of type <typeparamref name="T"/> sized w × h.</summary>
    public static T Widget<T>(Transform parent, string name, float x, float y, int w = 100, int h = 100, int depth = 0) where T : UIWidget
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vec3(x, y, 0f);
        var widget = o.Add<T>();
        widget.SetDimensions(w, h);
        widget.Depth = depth;
        return widget;
    }

    /// <summary>A sprite with a button; the counter tells how often it was clicked.</summary>
    public static (UIButton Button, Func<int> Clicks) Button(Transform parent, string name, float x, float y, int w = 100, int h = 100, int depth = 0)
    {
        var sprite = Widget<UISprite>(parent, name, x, y, w, h, depth);
        var button = sprite.SceneObject.Add<UIButton>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        return (button, () => clicks);
    }
}

/// <summary>Clicks on the immediate-mode GUI by what a control says, as the last repaint drew it.</summary>
public static class GuiFixtures
{
    /// <summary>The control of the last repaint with exactly this text; fails the test when there is none.</summary>
    public static GuiControl Control(Simulation sim, string text)
        => sim.Gui().Find(text) ?? throw new Xunit.Sdk.XunitException($"no GUI control \"{text}\" was drawn; drawn: {string.Join(" | ", sim.Gui().Controls.Select(c => c.Text))}");

    /// <summary>Clicks the centre of the control with this text and steps one frame, in whose GUI pass the click lands.</summary>
    public static void Click(Simulation sim, string text)
    {
        var c = Control(sim, text);
        sim.Gui().Click(c.Rect.x + c.Rect.width / 2f, c.Rect.y + c.Rect.height / 2f);
        sim.Step();
    }
}
