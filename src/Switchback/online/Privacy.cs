namespace Switchback;

/// <summary>Marks that the privacy request has completed.</summary>
public sealed class Privacy
{
}
