using Kelu.Platform.Scene;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The look shared by the notes: one main picture for all of them. Notes register their mesh
/// looks, so changing the picture here changes every note that shares it.
/// </summary>
public sealed class NoteMaterial
{
    private readonly List<MeshLook> looks = [];

    public NoteMaterial(Picture? mainPicture = null) => this.mainPicture = mainPicture;

    public Picture? mainPicture { get; private set; }

    /// <summary>Makes <paramref name="picture"/> the main picture of every look sharing this material.</summary>
    public void SetMainPicture(Picture? picture)
    {
        mainPicture = picture;
        looks.RemoveAll(static l => !l.SceneObject.Exists);
        foreach (var look in looks)
        {
            look.picture = picture;
        }
    }

    /// <summary>Makes a look show this material's picture, now and after every change.</summary>
    public void Share(MeshLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        look.picture = mainPicture;
        looks.RemoveAll(static l => !l.SceneObject.Exists);
        looks.Add(look);
    }
}
