namespace Tests.Robustness;

/// <summary>This project's storm (the other seed's is in tests/Reader.Storm2.Tests).</summary>
public sealed partial class HostMessageStormTests
{
    public static TheoryData<int> Seeds => new() { 17 };
}
