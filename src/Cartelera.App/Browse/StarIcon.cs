using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Gives its object's image the packaged star (white fill, dark outline), so the favourite colour set on
/// the image tints the star. The picture is read once per run and shared by every star, so a grid of
/// stars holds one texture.
/// </summary>
public sealed class StarIcon : Component
{
    public const string File = "estrella.png";

    protected override void OnCreate()
    {
        if (Object.GetComponent<ImageElement>() is not { } image)
        {
            return;
        }

        var cache = Runtime.Shared<Cache>();
        if (!cache.Tried)
        {
            cache.Tried = true;
            cache.Sprite = Load();
        }

        if (cache.Sprite is { } sprite)
        {
            image.Sprite = sprite;
        }
    }

    private Sprite? Load()
    {
        var path = Runtime.Files.Combine(Runtime.Files.AssetsPath, File);
        try
        {
            if (Runtime.Images.Decode(Runtime.Files.ReadAllBytes(path)) is { } picture)
            {
                return Sprite.Whole(picture);
            }

            Log.Warning($"packaged resource {File} is not an image; stars are drawn as plain marks");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"packaged resource {File} cannot be read: {e.Message}");
        }

        return null;
    }

    private sealed class Cache
    {
        public bool Tried { get; set; }

        public Sprite? Sprite { get; set; }
    }
}
