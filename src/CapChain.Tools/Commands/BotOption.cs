using System.CommandLine;
using CapChain.Game.Bot;

namespace CapChain.Tools.Commands;

/// <summary>The <c>--bot</c> option of the tools that play one bot, checked against the bots there are.</summary>
public static class BotOption
{
    public static Option<string?> Single(string description)
    {
        var bot = new Option<string?>("--bot")
        {
            HelpName = string.Join('|', BotStrategy.Names),
            Description = $"{description} (default: {GreedyStrategy.Id})",
        };
        bot.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && BotStrategy.ByName(result.Tokens[0].Value) is null)
                result.AddError($"--bot '{result.Tokens[0].Value}' is not a bot; the bots are {string.Join(", ", BotStrategy.Names)}.");
        });
        return bot;
    }
}
