/*
 * Picks the day and output name from the arguments, writes that day's bytes from DailyCourse
 * through AtomicFile and prints the file name; bad arguments and failed writes return 2.
 */
using System.Globalization;
using Downhill.Content.Editor;

namespace Downhill.App.Tools;

/// <summary>`downhill daily [YYYY-MM-DD] [OUT]`: writes a day's course file (today's by default).</summary>
public static class DailyCommand
{
    public static int Run(string[] args)
    {
        var day = DailyCourse.Today;
        int i = 0;
        if (args.Length > 0 && DateOnly.TryParseExact(args[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var given)) { day = given; i = 1; }
        else if (args.Length > 0 && args[0].Length == 10 && char.IsDigit(args[0][0]))
        {
            // Ten characters starting with a digit, such as a thirtieth of February, count as a
            // mistyped date rather than an output name.
            Console.Error.WriteLine($"downhill: daily: '{args[0]}' is not a date (YYYY-MM-DD)");
            return 2;
        }
        // Here i is the index of OUT: 1 after a date, otherwise 0.
        if (args.Length > i + 1)
        {
            Console.Error.WriteLine("downhill: daily: usage: downhill daily [YYYY-MM-DD] [OUT]");
            return 2;
        }
        string file = args.Length > i ? args[i] : DailyCourse.NameOf(day) + ".json";
        try
        {
            AtomicFile.Write(file, DailyCourse.Bytes(day));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"downhill: daily: cannot write {file}: {e.Message}");
            return 2;
        }
        Console.WriteLine(file);
        return 0;
    }
}
