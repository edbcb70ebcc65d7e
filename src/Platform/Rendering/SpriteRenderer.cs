namespace Quorvale.Platform.Rendering;

/// <summary>
/// Draws a sprite in the world as a quad of the sprite's world size times the object's scale, tinted by
/// <see cref="color"/>, at the object's position around the sprite's pivot. With <see cref="faceCamera"/>
/// it turns to face the camera; otherwise it lies in the object's x-y plane facing −z.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    public Color color = Color.White;

    public bool flipX;

    public bool flipY;

    public bool faceCamera = true;
}
