using System.Text;
using Engine;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The JSON mapper over thousands of damaged copies of content records: each text maps, or is refused with a
/// logged error naming the member (a <see cref="JsonMappingException"/> inside), never another exception, a
/// hang or an unbounded allocation.
/// </summary>
[Collection("Simulation")]
public class JsonMapperRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void DamagedRecordsMapOrLogAnError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "JSON mapper",
            Read = bytes =>
            {
                string text = Encoding.UTF8.GetString(bytes);
                int mark = log.Errors;
                bool ok = text.TrimStart().StartsWith('[')
                    ? JsonMapper.Read<List<EntryRecord>>(text, "description") is not null
                    : JsonMapper.Read<KindsRecord>(text, "record") is not null;
                log.ErrorLoggedIf(!ok, mark, "the record");
                log.Trim();
                return ok;
            },
            // the parser's refusals, the mapper's own, and a text vector's setter refusing a text that is no number
            Internal = [typeof(System.Text.Json.JsonException), typeof(DecoderFallbackException), typeof(JsonMappingException), typeof(FormatException)],
            InternalWhen = LibraryRefusals.Json,
        };
        string kinds = """{"count":4,"big":-12,"scale":0.25,"speed":3,"mood":1,"maybe":2,"on":true,"words":["a","b"],"steps":[1,2,3],"Name":"n","tags":{"k":["x"]},"raw":[1,{}],"nested":{"spineData":{"spineName":"Cat","spinePos":{"x":"1.5","y":"-2","z":"0"}},"dialogData":{"dialogImageName":"b","fontSize":20,"contentSpeed":8,"dialogPos":{"x":"0.1","y":"0.2"}}}}""";
        string description = """[{"spineData":{"isResLib":false,"showName":"cat","spineName":"Cat","spinePos":{"x":"0","y":"1"},"audioName":"a.mp3"},"dialogData":{"dialogImageName":"d","dialogScale":{"x":"2","y":"1"},"dialogContent":"hi","fontSize":30,"contentSpeed":10}},{"spineData":null}]""";
        output.WriteLine(MutationRunner.Run(target, [Utf8(kinds), Utf8(description)], 141, Count, MutationSet.JsonText).ToString());
    }
}
