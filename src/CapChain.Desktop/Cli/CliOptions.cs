using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CapChain.Desktop.Cli;

/// <summary>Option makers shared by the root command and the subcommands, so every value is checked alike.</summary>
public static class CliOptions
{
    public static Option<int?> Integer(string name, string helpName, string description, int minimum, int maximum = int.MaxValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result => ParseInteger(name, result, minimum, maximum),
        };

    /// <summary>A whole-number argument, read and bounded like <see cref="Integer"/>: a bad value is a usage error naming it.</summary>
    public static Argument<int> IntegerArgument(string name, string description, int minimum, int maximum = int.MaxValue) =>
        new(name)
        {
            Description = description,
            CustomParser = result => ParseInteger(name, result, minimum, maximum) ?? 0,
        };

    private static int? ParseInteger(string name, ArgumentResult result, int minimum, int maximum)
    {
        var text = result.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            // Digits beyond the range are still a number: say which bound it passes, not that it is none.
            var digits = text.StartsWith('-') ? text[1..] : text;
            result.AddError(digits.Length == 0 || !digits.All(char.IsAsciiDigit) ? $"{name} expects a whole number; got '{text}'."
                : text.StartsWith('-') ? $"{name} must be at least {minimum}; got {text}."
                : $"{name} must be at most {maximum}; got {text}.");
            return null;
        }
        if (value < minimum)
        {
            result.AddError($"{name} must be at least {minimum}; got {value}.");
            return null;
        }
        if (value > maximum)
        {
            result.AddError($"{name} must be at most {maximum}; got {value}.");
            return null;
        }
        return value;
    }

    public static Option<string?> Path(string name, string helpName, string description) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                if (!IsPath(text))
                {
                    result.AddError($"{name} expects a path; got '{text}'.");
                    return null;
                }
                return text;
            },
        };

    /// <summary>A path option whose file name must end in <paramref name="extension"/> (".png").</summary>
    public static Option<string?> FileOfType(string name, string helpName, string description, string extension)
    {
        var option = Path(name, helpName, description);
        option.Validators.Add(result =>
        {
            // An empty name passes this check because the parser from Path already refuses it.
            // Case is ignored, so "shot.PNG" is accepted for ".png".
            var path = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (path.Length > 0 && !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                // The slice drops the leading dot, turning ".png" into "PNG", so the extension
                // must be passed with its dot.
                result.AddError($"{name} writes a {extension[1..].ToUpperInvariant()} file: its name must end in {extension}; got '{path}'.");
            }
        });
        return option;
    }

    /// <summary>
    /// Judges the text alone and never looks at the disk, so a path that does not exist passes.
    /// Which characters are invalid depends on the platform.
    /// </summary>
    public static bool IsPath(string text) =>
        !string.IsNullOrWhiteSpace(text) && text.IndexOfAny(System.IO.Path.GetInvalidPathChars()) < 0;

    /// <summary>A word like "--seed" given to a command that takes paths is a mistyped option, not a file.</summary>
    public static void RefuseOptionsAsPaths(Argument<string[]> paths) =>
        paths.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                // A file whose name really starts with a dash can still be given as "./-name".
                if (token.Value.StartsWith('-')) result.AddError($"Unrecognized option '{token.Value}'.");
            }
        });
}
