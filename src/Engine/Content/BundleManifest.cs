namespace Engine;

/// <summary>
/// The manifest of a content bundle ("manifest.json" in the archive): pictures and object templates described as
/// data. Nothing in it is code: behaviours are named, and only names the device registered are accepted.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The only archive layout this engine reads.</summary>
    public const int CurrentFormat = 1;
    public const string FileName = "manifest.json";

    public int Format;
    /// <summary>The publisher's version of the content; the download's version keys the cache.</summary>
    public int ContentVersion;
    public List<BundlePicture> Pictures = new();
    public List<BundleTemplate> Templates = new();
}

/// <summary>One PNG picture of the bundle, by the name templates use.</summary>
public sealed class BundlePicture
{
    public string Name = "";
    /// <summary>The PNG's entry name in the archive.</summary>
    public string File = "";
    public float PixelsPerUnit = 100;
}

/// <summary>An object template: a named tree of objects.</summary>
public sealed class BundleTemplate
{
    public string Name = "";
    public BundleObject Root = new();
}

/// <summary>One object of a template: transform, picture, collider, behaviours by registered name, children.</summary>
public sealed class BundleObject
{
    public string Name = "Object";
    /// <summary>x, y and optionally z.</summary>
    public float[] Position = [];
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>x and y.</summary>
    public float[] Scale = [];
    /// <summary>Name of a picture of the bundle drawn in the world, or empty.</summary>
    public string Sprite = "";
    public int SortingOrder;
    public BundleCollider? Collider;
    public List<BundleBehaviour> Behaviours = new();
    public List<BundleObject> Children = new();
}

/// <summary>A 2D collider: "box" (Width, Height) or "circle" (Radius).</summary>
public sealed class BundleCollider
{
    public string Shape = "";
    public float Width, Height, Radius;
    public bool Trigger;
}

/// <summary>A behaviour by the name the game registered, with text settings it reads itself.</summary>
public sealed class BundleBehaviour
{
    public string Name = "";
    public Dictionary<string, string> Settings = new();
}
