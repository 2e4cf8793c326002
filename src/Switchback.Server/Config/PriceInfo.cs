/*
 * Pairs a gem amount with a coin amount, both zero unless set.
 */
namespace Switchback.Server.Config;

public sealed class PriceInfo
{
    public int Gems { get; set; }
    public int Coins { get; set; }
}
