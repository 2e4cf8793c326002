namespace Switchback.Engine.UI;

/// <summary>Marks components that receive interface events (pointer, drag, selection, navigation).</summary>
public interface IEventSystemHandler { }
