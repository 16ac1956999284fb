namespace Vumo.Game.Services.Ads;

/// <summary>What one ad load asks the network for: test devices, keywords, the child-directed tag and extras.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices, IReadOnlyList<string> keywords, bool? tagForChildDirectedTreatment, IReadOnlyList<KeyValuePair<string, string>> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        TagForChildDirectedTreatment = tagForChildDirectedTreatment;
        Extras = extras;
    }

    /// <summary>Devices that must only get test ads, in the order added.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Targeting keywords, in the order added.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The child-directed treatment tag, or none when it was not set.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    /// <summary>Extra key-value pairs for the network, in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    /// <summary>Builds an <see cref="AdRequest"/> step by step.</summary>
    public sealed class Builder
    {
        private readonly List<string> _testDevices = [];
        private readonly List<string> _keywords = [];
        private readonly List<KeyValuePair<string, string>> _extras = [];
        private bool? _childDirected;

        /// <summary>Adds a test device.</summary>
        public Builder AddTestDevice(string deviceId)
        {
            ArgumentException.ThrowIfNullOrEmpty(deviceId);
            _testDevices.Add(deviceId);
            return this;
        }

        /// <summary>Adds a keyword.</summary>
        public Builder AddKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            _keywords.Add(keyword);
            return this;
        }

        /// <summary>Sets the child-directed treatment tag.</summary>
        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            _childDirected = childDirected;
            return this;
        }

        /// <summary>Adds an extra key-value pair.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            _extras.Add(new(key, value));
            return this;
        }

        /// <summary>The finished request; later changes to the builder do not affect it.</summary>
        public AdRequest Build() => new([.. _testDevices], [.. _keywords], _childDirected, [.. _extras]);
    }
}
