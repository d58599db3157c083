using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Test helpers: find widgets by name path and drive them through the real event system.</summary>
public static class HostUiExtensions
{
    /// <summary>The object at a name path from a root ("Canvas/Panel/Button"), inactive ones included; null when absent.</summary>
    public static GameObject? FindWidgetObject(this GameHost host, string path)
    {
        var parts = path.Trim('/').Split('/', 2);
        foreach (var go in host.World.AllObjects)
        {
            if (go.IsDestroyed || go.Transform.Parent != null || go.Name != parts[0]) continue;
            var t = parts.Length == 1 ? go.Transform : go.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public static T? TryFindWidget<T>(this GameHost host, string path) where T : class
        => host.FindWidgetObject(path)?.GetComponent<T>();

    /// <summary>The component <typeparamref name="T"/> of the object at <paramref name="path"/>; throws naming what is missing.</summary>
    public static T FindWidget<T>(this GameHost host, string path) where T : class
    {
        var go = host.FindWidgetObject(path) ?? throw new InvalidOperationException($"no widget at \"{path}\"{Nearest(host, path)}");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");
    }

    private static string Nearest(GameHost host, string path)
    {
        var parts = path.Trim('/').Split('/');
        for (int n = parts.Length - 1; n > 0; n--)
        {
            var go = host.FindWidgetObject(string.Join('/', parts.Take(n)));
            if (go != null)
                return $"; \"{string.Join('/', parts.Take(n))}\" has children: {string.Join(", ", go.Transform.Children.Select(c => c.GameObject.Name))}";
        }
        return "";
    }

    /// <summary>The screen pixel at the centre of a widget, after layout has settled.</summary>
    public static Vector2 ScreenCenterOf(this GameHost host, RectTransform rt)
    {
        World.Current = host.World;
        UiSystem.For(host.World).Refresh();
        return rt.ScreenRect.center;
    }

    /// <summary>Presses and releases the pointer at the widget's centre (two frames). True when the widget (or a child) was the top hit there.</summary>
    public static bool Click(this GameHost host, RectTransform rt)
    {
        var p = host.ScreenCenterOf(rt);
        bool hit = IsTopHit(host, rt, p);
        host.Tap(p);
        return hit;
    }

    public static bool Click(this GameHost host, string path)
    {
        var rt = host.FindWidget<RectTransform>(path);
        return host.Click(rt);
    }

    /// <summary>Whether the top pointer target at a screen point is the widget or one of its children.</summary>
    public static bool IsTopHit(this GameHost host, RectTransform rt, Vector2 screen)
    {
        World.Current = host.World;
        var g = UiSystem.For(host.World).Raycast(screen);
        return g != null && g.Transform.IsChildOf(rt);
    }

    /// <summary>Clicks a text field to select it, types the text and runs a frame; returns the field.</summary>
    public static InputField TypeInto(this GameHost host, string path, string text)
    {
        var field = host.FindWidget<InputField>(path);
        host.Click(field.rectTransform);
        host.TypeText(text);
        host.Step();
        return field;
    }

    /// <summary>Opens a drop-down and clicks its option <paramref name="index"/>.</summary>
    public static void ChooseOption(this GameHost host, string dropdownPath, int index)
    {
        var dd = host.FindWidget<Dropdown>(dropdownPath);
        if (!dd.IsExpanded) host.Click(dd.rectTransform);
        var content = dd.Transform.Find("Dropdown List/Viewport/Content")
            ?? throw new InvalidOperationException($"drop-down \"{dropdownPath}\" did not open");
        if (index < 0 || index >= content.ChildCount) throw new ArgumentOutOfRangeException(nameof(index), $"drop-down has {content.ChildCount} options");
        var item = (RectTransform)content.GetChild(index);
        var scroll = dd.Transform.Find("Dropdown List")!.GameObject.GetComponent<ScrollRect>()!;
        // scroll the item into view first, as a player would
        if (content.ChildCount > 1) scroll.verticalNormalizedPosition = 1 - index / (float)(content.ChildCount - 1);
        host.Click(item);
    }

    /// <summary>Presses at the widget's centre, moves by <paramref name="offset"/> pixels over <paramref name="frames"/> frames, and keeps holding (call <see cref="GameHost.PointerUp(int)"/> and step to let go).</summary>
    public static void DragAndHold(this GameHost host, RectTransform rt, Vector2 offset, int frames = 5)
    {
        var start = host.ScreenCenterOf(rt);
        host.PointerDown(start);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(start + offset * (i / (float)frames));
            host.Step();
        }
    }

    /// <summary>Drags from the widget's centre by <paramref name="offset"/> pixels and releases.</summary>
    public static void DragBy(this GameHost host, RectTransform rt, Vector2 offset, int frames = 5)
    {
        host.DragAndHold(rt, offset, frames);
        host.PointerUp();
        host.Step();
    }
}
