using Kivrane.Engine;

namespace Kivrane;

/// <summary>Finding scene objects the way the controllers do: by name among active objects.</summary>
public static class SceneLookup
{
    public static SceneObject? Find(string name) => Game.Current.Find(name);

    /// <summary>True for an object that exists; a destroyed one (its scene unloaded) counts as none.</summary>
    public static bool Exists(SceneObject? o) => SceneObject.Exists(o);

    public static bool IsVisible(SceneObject? o) => SceneObject.Exists(o) && o!.ActiveInHierarchy;

    /// <summary>The text component of an object or its first child that has one.</summary>
    public static UIText? TextOf(string name) => Find(name)?.GetComponentInChildren<UIText>();

    /// <summary>
    /// The input field of an object or of its first child that has one. A field's frame and the
    /// field inside it are two objects; either name reaches the one field.
    /// </summary>
    public static UIInputField? FieldOf(string name) => Find(name)?.GetComponentInChildren<UIInputField>();

    public static void SetText(string name, string value)
    {
        var t = TextOf(name);
        if (t != null) t.Text = value;
        else Game.Current.Log.Warn($"No text '{name}' in the scene.");
    }

    /// <summary>"00": at least two digits.</summary>
    public static string Format00(int n) => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
