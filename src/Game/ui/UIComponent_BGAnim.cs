using Engine;

namespace Game;

/// <summary>Scrolls the raw image on its object (its texture repeats) and turns the object about z.</summary>
public sealed class UIComponent_BGAnim : Component
{
    public float speedX;
    public float speedY;
    public float rotation_z;

    private RawImage? image;

    protected override void Start()
    {
        Transform.LocalAngle = rotation_z;
        image = GetComponent<RawImage>();
        if (image?.Texture != null) image.Texture.WrapMode = TextureWrapMode.Repeat;
    }

    public void SetSpeed(float x, float y)
    {
        speedX = x;
        speedY = y;
    }

    public void SetRotation_z(float degrees)
    {
        rotation_z = degrees;
        Transform.LocalAngle = degrees;
    }

    protected override void Update()
    {
        if (image == null) return;
        var r = image.UvRect;
        float x = r.X - Time.DeltaTime * speedX, y = r.Y - Time.DeltaTime * speedY;
        // The texture repeats: whole turns are dropped so the offset keeps its precision.
        x -= MathF.Floor(x);
        y -= MathF.Floor(y);
        image.UvRect = new Rect(x, y, r.Width, r.Height);
    }
}
