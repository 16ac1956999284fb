using Vumo.Game.Replays;

namespace Vumo.Game.Tests.Replays;

/// <summary>The rules fingerprint every replay carries: written into the build, and true to the rules.</summary>
public class PlayRulesTests
{
    [Fact]
    public void The_written_fingerprint_is_the_one_the_rules_hash_to()
    {
        var computed = PlayRules.Compute();
        Assert.True(computed == PlayRules.Fingerprint, $"The play rules changed: their fingerprint is now 0x{computed:X16}UL. Write it into PlayRules.Fingerprint (and here below); replays recorded before are then refused as rules_changed.");
    }

    [Fact]
    public void The_fingerprint_stays_the_one_stored_replays_carry()
        => Assert.Equal(0x337F650E9BFF5D20UL, PlayRules.Fingerprint);
}
