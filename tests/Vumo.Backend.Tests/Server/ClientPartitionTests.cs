/*
 * Checks the partition key ClientPartition.Of gives an address: an IPv4-mapped IPv6 address yields
 * the plain IPv4 text, other IPv6 addresses yield their first 64 bits, and null yields a fixed
 * word.
 */
using System.Net;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Tests.Server;

/// <summary>Which client a request counts against: IPv4 by address, IPv6 by /64.</summary>
public sealed class ClientPartitionTests
{
    /// <summary>
    /// Two different hosts under 2001:db8:1:2 must share one key, while 2001:db8:1:3 gets its own.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void An_address_falls_in_its_partition(string address, string partition)
        => Assert.Equal(partition, ClientPartition.Of(IPAddress.Parse(address)));

    [Fact]
    public void No_address_is_one_partition_of_its_own() => Assert.Equal("unknown", ClientPartition.Of((IPAddress?)null));
}
