/*
 * Turns the argument array into settings on an existing ServerOptions, reading from left to right.
 * Apply matches each flag exactly, pulls a value where the flag takes one, and checks the release
 * settings once the array is used up, while ParseInt holds whole numbers to their range. An
 * unknown flag, a missing value or a number out of range throws ArgumentException, and settings
 * applied before it stay changed.
 */
using System.Globalization;

namespace XolServer;

/// <summary>Reads the executable's flags into <see cref="ServerOptions"/>.</summary>
internal static class CommandLine
{
    /// <summary>
    /// A flag that is absent leaves its option as it was, and a repeated flag overwrites the
    /// earlier value.
    /// </summary>
    public static void Apply(string[] args, ServerOptions options)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            // Moves i on to the value, so the loop's own step lands on the next flag: with --port
            // at index 0, i becomes 1 here and 2 in the loop. The next argument is taken as it is,
            // even if it looks like a flag.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            switch (flag)
            {
                case "--port":
                    options.Port = ParseInt(flag, Value(), 0, 65535);
                    break;
                case "--data":
                    // Made absolute here, so a later change of working directory does not move the
                    // folder.
                    options.DataDir = Path.GetFullPath(Value());
                    break;
                case "--bind":
                    options.BindAddress = Value();
                    break;
                case "--server-key":
                    options.ServerKey = Value();
                    break;
                case "--new-world":
                    options.NewWorld = true;
                    break;
                case "--in-memory":
                    options.InMemory = true;
                    break;
                case "--token-lifetime":
                    options.TokenLifetime = TimeSpan.FromSeconds(ParseInt(flag, Value(), 10, int.MaxValue));
                    break;
                case "--refresh-lifetime":
                    options.RefreshTokenLifetime = TimeSpan.FromSeconds(ParseInt(flag, Value(), 10, int.MaxValue));
                    break;
                case "--rules":
                    options.RulesPath = Path.GetFullPath(Value());
                    break;
                case "--stand-in-sign-in":
                    options.StandInSignIn = true;
                    break;
                case "--account-burst":
                    options.AccountCreationBurst = ParseInt(flag, Value(), 1, int.MaxValue);
                    break;
                case "--accounts-per-minute":
                    options.AccountCreationsPerMinute = ParseInt(flag, Value(), 1, int.MaxValue);
                    break;
                case "--chat-burst":
                    options.ChatBurst = ParseInt(flag, Value(), 1, int.MaxValue);
                    break;
                case "--chat-per-second":
                    options.ChatMessagesPerSecond = ParseInt(flag, Value(), 1, int.MaxValue);
                    break;
                case "--chat-kept":
                    options.ChatMessagesKept = ParseInt(flag, Value(), 1, int.MaxValue);
                    break;
                case "--war-active":
                    options.WarForcedOn = true;
                    break;
                case "--app-version":
                    options.AppVersion = Value();
                    break;
                case "--app-url":
                    options.AppUrl = Value();
                    break;
                case "--app-notes":
                    options.AppNotesEs = Value();
                    break;
                default:
                    throw new ArgumentException($"Unknown flag {flag}");
            }
        }
        // Checked after the loop because the version, address and notes can come in any order.
        if (options.ReleaseProblem() is { } problem)
            throw new ArgumentException(problem);
    }

    private static int ParseInt(string flag, string text, int min, int max)
    {
        // Text that is no whole number, such as 1.5, and a number too big for an int both fail to
        // parse, so they get the same message as one out of range.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new ArgumentException($"{flag} must be a whole number from {min} to {max}");
        return n;
    }
}
