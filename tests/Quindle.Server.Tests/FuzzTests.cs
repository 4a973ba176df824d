using Quindle.Fuzz;

namespace Quindle.Server.Tests;

/// <summary>
/// A short, seeded run of the request fuzzer against a real server: every route with mutated
/// methods, paths, queries, forms, bodies and headers. bench/Quindle.Fuzz runs it for longer.
/// </summary>
public class FuzzTests
{
    [Fact]
    public async Task MutatedRequestsToEveryRouteMakeNoFaultAndGrantNothingUnearned()
    {
        await using var server = await FuzzServer.StartAsync();
        var result = await FuzzRunner.RunAsync(new ServerRequestTarget(server), seed: 20261223, cases: 400);
        Assert.True(result.Failures.Count == 0, FuzzRunner.Describe(result));
        Assert.Null(await server.CheckConsistencyAsync());
    }
}
