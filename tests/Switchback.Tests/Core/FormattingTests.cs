/*
 * Pins down the exact text shown for waiting times, ride times, coins, numbers and distances.
 * Digits beyond the displayed precision are cut off, not rounded.
 */
namespace Switchback.Tests.Core;

public class FormattingTests : GameFixture
{
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(45, "45s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 00s")]
    [InlineData(307, "5m 07s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(11_220, "3h 07m")]
    [InlineData(86_399, "23h 59m")]
    [InlineData(86_400, "1d 0h")]
    [InlineData(90_000, "1d 1h")]
    [InlineData(190_800, "2d 5h")]
    [InlineData(-5, "-5s")]
    public void Waiting_times(long seconds, string expected)
    {
        // The two largest units are shown and the rest dropped: 190,800 s is 2 days and 5 hours.
        // Leaving out the unit names must give the same text.
        Assert.Equal(expected, Utility.formatTime(seconds, "d", "h", "m", "s"));
        Assert.Equal(expected, Utility.formatTime(seconds));
    }

    [Theory]
    [InlineData(41.07f, "41.07", "41.0")]
    [InlineData(41.237f, "41.23", "41.2")]
    [InlineData(59.999f, "59.99", "59.9")]
    [InlineData(60.5f, "1:00.50", "1:00.5")]
    [InlineData(65.07f, "1:05.07", "1:05.0")]
    [InlineData(0f, "0.00", "0.0")]
    [InlineData(3723.45f, "62:03.45", "62:03.4")]
    public void Ride_times(float time, string hundredths, string tenths)
    {
        // 59.999 stays 59.99 and does not roll over to a minute. Minutes run past 60 without an
        // hour part.
        Assert.Equal(hundredths, Formatters.ToFormattedRideTimeWithHundredths(time));
        Assert.Equal(tenths, Formatters.ToFormattedRideTimeWithTenths(time));
    }

    [Fact]
    public void Times_stored_in_hundredths_show_as_stored()
    {
        // Every time the state file can hold must show exactly its hundredths.
        for (int h = 0; h < 20_000; h += 7)
        {
            // Many hundredths have no exact float, and a value slightly too low would lose one
            // when cut off. Steps of 7 reach all endings from 00 to 99.
            float stored = h / 100f;
            string text = Formatters.ToFormattedRideTimeWithHundredths(stored);
            Assert.EndsWith("." + (h % 100).ToString("00"), text);
        }
    }

    [Theory]
    [InlineData(0, 1234, "1,234")]
    [InlineData(1, 1234, "1,234")]
    [InlineData(10, 1234, "123")]
    [InlineData(100, 1_234_567, "12,345")]
    public void Coins_with_the_remote_divider(int divider, long coins, string expected)
    {
        game.server = server;
        // Dividers 0 and 1 both leave the amount as it is; 10 turns 1234 into 123, dropping the
        // remainder.
        server.RemoteConfiguration.coinsDivider = divider;
        Assert.Equal(expected, Formatters.ToFormattedCoins(coins));
    }

    [Fact]
    public void Numbers_and_distances()
    {
        Assert.Equal("1,234,567", Formatters.ToFormattedNumber(1_234_567));
        // The unit follows a narrow no-break space, so an ordinary space would fail here.
        Assert.Equal("812\u202Fm", Formatters.ToFormattedDistance(812));
    }
}
