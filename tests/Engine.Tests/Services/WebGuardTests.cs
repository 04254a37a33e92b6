/*
 * Checks the limits the Web service keeps in tests: a TestWorld's web throws on an address outside
 * this machine, and a responder's answers arrive only when Pump runs and only within the size
 * limit. Both tests set a responder, so none of the addresses needs a real server.
 */
using System.Text;
using BreachPoint.Engine.Services;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests;

/// The test worlds' web service: nothing outside this machine, and a fake service answering in frames.
public sealed class WebGuardTests
{
    [Theory]
    [InlineData("https://freeipapi.com/api/json", false)]
    [InlineData("http://203.0.113.7/x", false)]
    [InlineData("http://127.0.0.1:1/none.xml", true)]
    [InlineData("http://localhost:1/none.xml", true)]
    [InlineData("http://[::1]:1/none.xml", true)]
    [InlineData("file:///no/such/file.xml", true)]
    public void A_test_world_refuses_addresses_outside_this_machine_by_failing_the_test(string url, bool allowed)
    {
        using var world = new TestWorld();
        var web = world.runtime.services.web;
        web.responder = _ => WebAnswer.Fail("nothing here");
        // An allowed address still gets a request object although its answer is a failure; only a
        // refused one throws, and it does so in the call itself.
        if (allowed) Assert.NotNull(web.GetText(url));
        else Assert.Contains("outside this machine", Assert.Throws<InvalidOperationException>(() => web.GetText(url)).Message);
    }

    [Fact]
    public void A_fake_service_answers_at_the_next_pump_under_the_size_limit()
    {
        using var web = new Web { maxResponseBytes = 8 };
        // "héllo" takes 6 bytes in UTF-8, as é needs two, and fits the limit of 8; the array of 9
        // is one byte over.
        web.responder = u => u.AbsolutePath switch
        {
            "/ok" => new WebAnswer(Encoding.UTF8.GetBytes("héllo")),
            "/big" => new WebAnswer(new byte[9]),
            _ => WebAnswer.Fail("HTTP 404 Not Found", 404),
        };
        var ok = web.GetText("http://127.0.0.1/ok");
        var big = web.GetBytes("http://127.0.0.1/big");
        var missing = web.GetText("http://127.0.0.1/missing");
        Assert.False(ok.isDone);
        web.Pump();
        Assert.Equal(("héllo", 200), (ok.text, ok.responseCode));
        Assert.Contains("over the limit of 8 bytes", big.error);
        Assert.Equal(("HTTP 404 Not Found", 404), (missing.error, missing.responseCode));
    }
}
