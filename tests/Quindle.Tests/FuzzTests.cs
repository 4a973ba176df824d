using Quindle.Fuzz;

namespace Quindle.Tests;

/// <summary>
/// A short, seeded run of every game-side fuzz target through the real scene: the start-up
/// replies, the promotion list and icons, the leaderboard, the reward service's replies, the
/// portal's messages and exchanges, the web view on hostile pages and the stored data.
/// bench/Quindle.Fuzz runs the same targets for longer.
/// </summary>
public class FuzzTests
{
    public static TheoryData<string, int> Targets() => new()
    {
        { "startup", 40 }, { "promo", 25 }, { "leaderboard", 25 }, { "rewards", 25 },
        { "portal", 30 }, { "exchange", 40 }, { "webview", 25 }, { "stored", 25 },
    };

    [Theory, MemberData(nameof(Targets))]
    public async Task GeneratedInputNeverEscapesAFrameBlocksTheStartOrGrantsAnything(string name, int cases)
    {
        var target = GameTargets.All().Single(t => t.Name == name);
        var result = await FuzzRunner.RunAsync(target, seed: 20261223, cases);
        Assert.True(result.Failures.Count == 0, FuzzRunner.Describe(result));
    }
}
