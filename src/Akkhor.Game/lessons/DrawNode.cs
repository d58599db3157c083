using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>One node of guided tracing: blinks while it is the next to reach, shows its dot when done.</summary>
public class DrawNode : Behaviour
{
    public bool isTouched;
    public GameObject? successDot;

    public void SetDone(bool escaping)
    {
        if (isTouched && !escaping) return;
        isTouched = true;
        SetParts(false);
        successDot?.SetActive(true);
    }

    public void SetBlink(bool initState)
    {
        if (isTouched && !initState) return;
        isTouched = true;
        SetParts(true);
        successDot?.SetActive(false);
    }

    private void SetParts(bool on)
    {
        if (GetComponent<Collider2D>() is { } volume) volume.enabled = on;
        if (GetComponent<Image>() is { } image) image.enabled = on;
        if (GetComponent<NodeBlink>() is { } blink) blink.enabled = on;
    }
}

/// <summary>The blinking of a tracing node: its image pulses while enabled.</summary>
public class NodeBlink : Behaviour
{
    public float period = 0.8f;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (GetComponent<Image>() is { } image)
            image.color = image.color with { a = 0.45f + 0.55f * (0.5f + 0.5f * MathF.Cos(_t / period * 2 * MathF.PI)) };
    }

    protected override void OnDisable()
    {
        if (GetComponent<Image>() is { } image) image.color = image.color with { a = 1 };
    }
}
