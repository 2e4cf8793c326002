namespace Switchback;

/// <summary>Marks a string setting as a choice from a list in the editor; nothing happens at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StringPopupAttribute : Attribute
{
    public string[] list { get; }
    public StringPopupAttribute(params string[] list) { this.list = list; }
}
