namespace Switchback.Engine;

/// <summary>Marks a static method <c>void Build(Scene scene)</c> that builds the scene of this name in code.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute : Attribute
{
    public string name { get; }
    public SceneBuilderAttribute(string name) { this.name = name; }
}
