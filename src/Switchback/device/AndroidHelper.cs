using System.Collections;

namespace Switchback;

/// <summary>The device's store services. A desktop build has no store-driven update, so the check ends at once.</summary>
public static class AndroidHelper
{
    public static IEnumerator CheckForUpdate()
    {
        yield break;
    }
}
