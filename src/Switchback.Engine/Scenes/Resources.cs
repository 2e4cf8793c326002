namespace Switchback.Engine;

/// <summary>Loads settings assets, text files and templates by resource path.</summary>
public static class Resources
{
    static ResourceStore S => EngineContext.Require().resources;

    public static T? Load<T>(string path) where T : class => S.Load(path, typeof(T)) as T;
    public static object? Load(string path, Type type) => S.Load(path, type);
    public static T[] LoadAll<T>(string folder) where T : class => S.LoadAll<T>(folder);

    /// <summary>The resource paths of the settings assets in a content folder, in name order.</summary>
    public static string[] List(string folder) => S.List(folder);
    public static bool Exists(string path) => S.Exists(path);

    /// <summary>The folder that holds the game's content files.</summary>
    public static string contentRoot => S.contentRoot;

    /// <summary>Registers a template builder under a path (in addition to [Template] methods).</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder) => S.RegisterTemplate(path, builder);

    /// <summary>Registers an asset made in code (generated textures, clips) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => S.RegisterAsset(path, asset);

    /// <summary>Builds a template from code without registering it.</summary>
    public static GameObject BuildTemplate(Func<GameObject> builder) => S.BuildTemplate(builder);
}
