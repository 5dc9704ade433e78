using Kivrane.Engine;

namespace Kivrane;

/// <summary>Swapping the picture or text of a scene object found by name; a name that finds nothing changes nothing.</summary>
public static class SceneObjectEdits
{
    public static void SetPicture(string objectName, string path)
    {
        var game = Game.Current;
        var target = game.Find(objectName);
        if (target == null) return;
        // A path that names no picture is already reported by the resource store; the old picture stays.
        var sprite = game.Resources.LoadSprite(path);
        if (sprite == null) return;
        target.GetComponentInChildren<UIImage>()?.SetSprite(sprite);
    }

    public static void SetText(string objectName, string text)
    {
        var label = Game.Current.Find(objectName)?.GetComponentInChildren<UIText>();
        if (label != null) label.Text = text;
    }
}
