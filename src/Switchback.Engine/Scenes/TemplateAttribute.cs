namespace Switchback.Engine;

/// <summary>Marks a static method <c>GameObject Build()</c> that builds the template at this resource path.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TemplateAttribute : Attribute
{
    public string path { get; }
    public TemplateAttribute(string path) { this.path = path; }
}
