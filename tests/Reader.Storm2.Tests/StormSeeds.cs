namespace Tests.Robustness;

/// <summary>This project's storm (the other seed's is in tests/Reader.Storm.Tests, which holds the storm itself).</summary>
public sealed partial class HostMessageStormTests
{
    public static TheoryData<int> Seeds => new() { 4242 };
}
