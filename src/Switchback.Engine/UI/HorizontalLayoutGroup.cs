/*
 * Fixes the shared layout's main axis to 0, making a row.
 */
namespace Switchback.Engine.UI;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}
