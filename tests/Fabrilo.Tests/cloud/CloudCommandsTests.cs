using Exb;
using Exb.Cloud;

namespace Fabrilo.Tests.cloud;

public sealed class CloudCommandsTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("fabrilo-outbox-").FullName;
    string Outbox => Path.Combine(mDir, "sms-outbox.txt");

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    const string Lines =
        "2026-03-01T08:59:59Z\t139\tregister\t111111\n" + // before the script started
        "2026-03-01T09:00:00Z\t139\tregister\t222222\n" +
        "2026-03-01T09:00:05Z\t138\tregister\t333333\n" +
        "2026-03-01T09:00:31Z\t139\treset\t444444\n";

    [Theory]
    [InlineData(Lines, "139", -1, "444444", 3)]
    [InlineData(Lines, "139", 3, null, 0)]                        // typed the newest already: wait for another
    [InlineData(Lines, "138", -1, "333333", 2)]
    [InlineData(Lines + "2026-03-01T09:01:02Z\t139\treset\t5555", "139", 3, null, 0)] // still being written
    [InlineData(Lines + "2026-03-01T09:01:02Z\t139\treset\t555555\n", "139", 3, "555555", 4)]
    [InlineData("2026-03-01T08:00:00Z\t139\tregister\t111111\n", "139", -1, null, 0)]
    [InlineData("", "139", -1, null, 0)]
    public void A_new_code_is_one_sent_since_the_start_and_after_the_last_typed(string outbox, string tel, int after, string? code, int line)
    {
        File.WriteAllText(Outbox, outbox);
        var found = CloudCommands.NewCode(Outbox, tel, Start, after);
        Assert.Equal(code, found?.Code);
        if (code != null) Assert.Equal(line, found!.Value.Line);
    }

    [Fact]
    public void No_outbox_is_no_code_yet() => Assert.Null(CloudCommands.NewCode(Outbox, "139", Start, -1));
}
