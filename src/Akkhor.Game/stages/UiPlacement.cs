using System.Numerics;
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>Small helpers for labels and screen placement shared by the stage components.</summary>
public static class UiPlacement
{
    /// <summary>Moves a rect on an overlay canvas so its pivot sits on a screen point (pixels, bottom-left origin).</summary>
    public static void SetScreenPosition(this RectTransform rt, Vector2 screen)
    {
        var parent = rt.Parent;
        var wanted = parent != null ? parent.InverseTransformPoint(new Vector3(screen, 0)) : new Vector3(screen, 0);
        var delta = wanted - rt.LocalPosition;
        rt.anchoredPosition += new Vector2(delta.X, delta.Y);
    }

    /// <summary>Writes Bengali (Unicode) into a label through the Bijoy converter, as the label font expects.</summary>
    public static void SetBengali(this Text label, string unicode)
    {
        label.font = FontKind.Bijoy;
        try { label.text = new Converter().Convert(unicode); }
        catch (BijoyTableException e)
        {
            Engine.Logging.Log.Error("Bijoy table: " + e.Message);
            label.font = FontKind.Bengali;
            label.text = unicode;
        }
    }

    /// <summary>Plain text into a label (English words on boxes and doors).</summary>
    public static void SetEnglish(this Text label, string text)
    {
        label.font = FontKind.Latin;
        label.text = text;
    }
}
