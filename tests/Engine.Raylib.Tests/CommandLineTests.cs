using System.Reflection;
using Arena.Desktop;
using Arena.Server;
using Xunit;

namespace Engine.Raylib.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_values_and_flags_in_both_spellings()
    {
        var o = Options.Parse(new[] { "--scene", "gallery", "--headless", "--frames=12", "--screenshot", "a.png", "--frames", "13" });
        Assert.Equal("gallery", o.Get("scene"));
        Assert.True(o.Has("headless"));
        Assert.Null(o.Get("headless"));
        Assert.Equal(13, o.GetInt("frames"));
        Assert.Equal("a.png", o.GetValue("screenshot"));
        Assert.False(o.Has("offline"));
        Assert.True(Options.Parse(new[] { "-h" }).Has("help"));
    }

    [Theory]
    [InlineData(new[] { "--nope" }, "unknown option --nope")]
    [InlineData(new[] { "--headless", "--scene", "gallery", "--fulscreen" }, "unknown option --fulscreen")]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--width", "5" }, "--width needs a whole number from 100 to 10000")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--scene" }, "--scene NAME needs a value")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene NAME needs a value")]
    [InlineData(new[] { "--scene=" }, "--scene NAME needs a value")]
    [InlineData(new[] { "--headless", "later" }, "unexpected argument \"later\"")]
    public void A_mistake_is_one_line_naming_it_and_exit_2(string[] args, string message)
    {
        var e = Assert.Throws<OptionException>(() => Options.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.EndsWith("see --help", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(2, Arena.Desktop.Program.Main(args));
    }

    [Fact]
    public void Help_lists_every_option_and_reading_an_undeclared_one_is_a_program_error()
    {
        var help = new StringWriter();
        Options.Table.WriteHelp(help);
        foreach (var option in Options.Table.Options) Assert.Contains(option.Spelling, help.ToString());
        Assert.Contains("--peers N", help.ToString());
        Assert.Throws<InvalidOperationException>(() => Options.Parse(Array.Empty<string>()).Has("not-declared"));
    }

    [Fact]
    public void The_window_is_the_last_mode_and_an_unknown_scene_is_an_error()
    {
        Assert.Equal("window", Arena.Desktop.Program.Modes[^1].Name);
        Assert.True(Arena.Desktop.Program.Modes[^1].Matches(Options.Parse(Array.Empty<string>())));
        Assert.Throws<OptionException>(() => Arena.Desktop.Program.CreateWorld(Options.Parse(new[] { "--scene", "nowhere" })));
        Assert.Equal(2, Arena.Desktop.Program.Main(new[] { "--headless", "--scene", "nowhere" }));
    }

    [Fact]
    public void Headless_runs_the_gallery_for_the_given_frames()
    {
        Assert.Equal(0, Arena.Desktop.Program.Main(new[] { "--headless", "--scene", "gallery", "--frames", "3" }));
    }

    [Fact]
    public void Server_settings_keep_every_equals_and_semicolon_and_reach_the_backend_section()
    {
        var o = ServerOptions.Parse(new[]
        {
            "--Backend:PostgresConnectionString=Host=db;Database=arena;Password=a=b", "--backend:urls", "http://0.0.0.0:5080;http://[::]:5080",
            "--port", "0", "--bind", "0.0.0.0",
        });
        var section = BackendHosting.Configuration(o.Settings).GetSection("Backend");
        Assert.Equal("Host=db;Database=arena;Password=a=b", section["PostgresConnectionString"]);
        Assert.Equal("http://0.0.0.0:5080;http://[::]:5080", section["Urls"]);
        var rooms = ServerOptions.Rooms(o);
        Assert.Equal(0, rooms.Port);
        Assert.Equal(System.Net.IPAddress.Any, rooms.BindAddress);
        Assert.Equal(RoomHosting.DefaultPort, ServerOptions.Rooms(ServerOptions.Parse(Array.Empty<string>())).Port);
    }

    [Theory]
    [InlineData(new[] { "--Backend:DataFolder=x" }, "unknown setting --Backend:DataFolder")]
    [InlineData(new[] { "--Logging:Level=x" }, "unknown setting --Logging:Level")]
    [InlineData(new[] { "--port", "70000" }, "--port needs a whole number from 0 to 65535")]
    [InlineData(new[] { "--bind", "everywhere" }, "--bind needs an IP address")]
    [InlineData(new[] { "--probe" }, "--probe HOST:PORT needs a value")]
    [InlineData(new[] { "--probe", "127.0.0.1:5055", "--timeout", "soon" }, "--timeout needs a number")]
    [InlineData(new[] { "--prot", "5055" }, "unknown option --prot")]
    [InlineData(new[] { "--Backend:SmtpPort=smtp" }, "--Backend:SmtpPort needs a whole number, not \"smtp\"")]
    [InlineData(new[] { "--Backend:TicketLifetime=1day" }, "--Backend:TicketLifetime needs a time span")]
    [InlineData(new[] { "--Backend:Enabled=no" }, "--Backend:Enabled needs true or false")]
    public void Server_mistakes_exit_2_with_one_line(string[] args, string message)
    {
        var e = Assert.Throws<OptionException>(() => ServerOptions.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.Equal(2, Arena.Server.Program.Main(args));
    }

    [Fact]
    public void A_probe_address_without_a_port_exits_2()
    {
        Assert.Equal(2, Arena.Server.Program.Main(new[] { "--probe", "localhost" }));
    }

    [Fact]
    public void Server_help_names_the_backend_settings_as_they_are_spelled()
    {
        var help = new StringWriter();
        ServerOptions.Table.WriteHelp(help);
        Assert.Contains("--Backend:DataDirectory=DIR", help.ToString());
        Assert.Contains("--Backend:Enabled=true|false", help.ToString());
        Assert.DoesNotContain("DataFolder", help.ToString());
        // Every setting the backend has is listed, so a new one cannot be missing from the help.
        var settable = typeof(Arena.Backend.BackendOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.Name is not ("LoggerProvider" or "LoggerLevel")).Select(p => p.Name).Order();
        Assert.Equal(settable, Arena.Backend.BackendOptions.Settings.Select(s => s.Name).Order());
    }
}
