/*
 * Checks how startup input becomes settings: the listening port is read from loopback HTTP
 * addresses only, and options come from flags and configuration keys.
 */
using Microsoft.Extensions.Configuration;

namespace Sandbox.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", 5080)]
    [InlineData("http://localhost:0", 0)]
    [InlineData("http://127.0.0.1:6000;http://127.0.0.1:7000", 6000)]
    public void Loopback_addresses_are_accepted(string urls, int port) => Assert.Equal(port, Program.LoopbackPort(urls));

    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://192.168.1.2:5080")]
    [InlineData("https://127.0.0.1:5080")]
    [InlineData("nonsense")]
    public void Other_addresses_are_refused(string urls) => Assert.Throws<ArgumentException>(() => Program.LoopbackPort(urls));

    [Fact]
    public void Settings_come_from_the_command_line_and_the_environment_style_keys()
    {
        // The command-line provider reads "--name value" pairs. WithFlagValues must therefore give
        // the bare "--test-control" a value, or the provider would take "--account-mode" as that
        // value.
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["PURCHASE_SALT"] = "from-env", ["Sandbox:PrizeSalt"] = "fromjs" })
            .AddCommandLine(Program.WithFlagValues(["--db", "x.db", "--test-control", "--account-mode", "1"]))
            .Build();

        var o = SandboxOptions.FromConfiguration(config);

        Assert.Equal(("x.db", true, 1), (o.DatabasePath, o.TestControl, o.DefaultAccountMode));
        Assert.Equal(("from-env", "fromjs"), (o.PurchaseSalt, o.PrizeSalt));
        Assert.Equal(SandboxOptions.DefaultPurchaseSalt, SandboxOptions.FromConfiguration(new ConfigurationBuilder().Build()).PurchaseSalt);
    }
}
