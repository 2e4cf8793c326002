/*
 * Sets the main axis to 1; the base class does the layout.
 */
namespace Switchback.Engine.UI;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}
