using Engine;

namespace Game;

/// <summary>
/// Dissolves the demo's sprite through its own material copy: the keyword "FADE_ON" on and
/// "_FadeAmount" held at <see cref="fadeAmount"/>, or swept from whole to gone and back when
/// <see cref="period"/> is above 0.
/// </summary>
public sealed class DemoDissolve : Component
{
    public float fadeAmount = 0.5f;
    public float period;

    private SpriteRenderer? body;

    protected override void Start()
    {
        body = GameObject.GetComponent<SpriteRenderer>();
        body?.Material.EnableKeyword(DissolveShader.Keyword);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (body == null) return;
        float fade = fadeAmount;
        if (period > 0f)
        {
            float t = (float)(Time.TimeAsDouble / period % 1.0);
            fade = -0.1f + 1.1f * (t < 0.5f ? t * 2f : 2f - t * 2f);
        }
        body.Material.SetFloat(DissolveShader.AmountProperty, fade);
    }
}
