using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>The start screen until the real start-up sequence exists: a moving shape and a title line.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var go = new GameObject("Placeholder");
        go.AddComponent<PlaceholderScript>();
    }
}
