namespace Vumo.Game.Services.Ads;

/// <summary>How the network treats content for children when a request does not say.</summary>
public enum TagForChildDirectedTreatment
{
    /// <summary>Nothing said either way.</summary>
    Unspecified,
    /// <summary>Treated as directed at children.</summary>
    True,
    /// <summary>Not treated as directed at children.</summary>
    False,
}

/// <summary>Settings that apply to every request the network makes for this app.</summary>
public sealed class RequestConfiguration
{
    private RequestConfiguration(TagForChildDirectedTreatment tag, IReadOnlyList<string> testDeviceIds)
    {
        TagForChildDirectedTreatment = tag;
        TestDeviceIds = testDeviceIds;
    }

    /// <summary>The app-wide child-directed treatment.</summary>
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; }

    /// <summary>Devices that only get test ads.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; }

    /// <summary>Builds a <see cref="RequestConfiguration"/>.</summary>
    public sealed class Builder
    {
        private TagForChildDirectedTreatment _tag = TagForChildDirectedTreatment.Unspecified;
        private List<string> _testDeviceIds = [];

        /// <summary>Sets the app-wide child-directed treatment.</summary>
        public Builder SetTagForChildDirectedTreatment(TagForChildDirectedTreatment tag)
        {
            _tag = tag;
            return this;
        }

        /// <summary>Sets the test device list.</summary>
        public Builder SetTestDeviceIds(IEnumerable<string> deviceIds)
        {
            ArgumentNullException.ThrowIfNull(deviceIds);
            _testDeviceIds = [.. deviceIds];
            return this;
        }

        /// <summary>The finished configuration.</summary>
        public RequestConfiguration Build() => new(_tag, [.. _testDeviceIds]);
    }
}
