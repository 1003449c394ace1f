/*
 * Builds the validation program, runs it in front of a tag card described in room.json, and checks
 * what it reports twice. While the window is open the test polls the log until a status line
 * counts an accepted observation. It then quits the program with Escape and reads the evidence
 * file, whose last record is expected to be written on quitting. The launch values, the room's tag
 * id and the assertions have to agree with each other.
 */
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>The validation build, launched with its four launch values in front of the room's tag card, runs the marker backend diagnostic.</summary>
public sealed class MarkerValidationWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Passed as a launch value and used again as a directory name in the expected evidence path.
    /// </summary>
    private const string Session = "5f0c6a2e9b7d4e31a8c2d0f4b6e81937";
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-marker-validation-").FullName;

    private string Data => Path.Combine(_dir, "data");

    [InteractiveFact]
    public void The_validation_build_runs_the_backend_diagnostic_on_the_tag_card_and_leaves_a_whole_evidence_file()
    {
        string program = DesktopProgram.BuildValidation();
        Directory.CreateDirectory(Data);
        // The card 0.45 m straight ahead of the starting head, facing it.
        File.WriteAllText(Path.Combine(Data, "room.json"),
            """{ "tag": { "id": 3, "blackSquareMeters": 0.1, "marginMeters": 0.02, "position": [0, 1.6, 0.45], "rotationEuler": [0, 0, 0] } }""");
        string shot = Path.Combine(_dir, "diagnostic.png");
        // The path repeats the launch values: the session names the directory and trial 4 names
        // 4.jsonl, so change them together.
        string file = Path.Combine(Data, "marker-validation", Session, "4.jsonl");
        using (var window = WindowSession.StartIn(_dir, program,
            ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--marker-backend-diagnostic",
             "--extra", "stencil_marker_session=" + Session, "--extra", "stencil_marker_trial=4", "--extra", "stencil_marker_mode=diagnostic"]))
        {
            window.WaitFor(() => Accepted(window.Log) >= 1, TimeSpan.FromMinutes(4), "an accepted observation in the diagnostic's status");
            window.Shot(shot);
            output.WriteLine(shot);
            window.KeyTap("Escape");
            // The evidence is read only after the process has gone, because the closing "end"
            // record with reason application_quit is asserted below.
            window.WaitFor(() => window.Exited, TimeSpan.FromSeconds(60), "the program to quit");
            Assert.Contains("\"state\":\"Searching\"", window.Log);
        }

        var lines = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal("session", (string?)lines[0]["type"]);
        // Three lines must be numbered 1, 2, 3 in file order, so a lost, repeated or reordered
        // record fails here.
        Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => (long)l["sequence"]!));
        var frames = lines.Where(l => (string?)l["type"] == "backend_diagnostic_frame").ToList();
        Assert.NotEmpty(frames);
        // A single frame has to both list id 3, the card's id in room.json, and select it.
        Assert.Contains(frames, f => f["ids"] is JsonArray ids && ids.Any(id => (int)id! == 3) && (int?)f["selectedMarkerId"] == 3);
        Assert.Equal("end", (string?)lines[^1]["type"]);
        Assert.Equal("application_quit", (string?)lines[^1]["reason"]);
    }

    /// <summary>
    /// Returns the highest accepted count in the log so far, or 0 when no status line parses, which
    /// keeps the caller waiting.
    /// </summary>
    private static int Accepted(string log)
    {
        int best = 0;
        foreach (var line in log.Split('\n'))
        {
            int at = line.IndexOf("[MarkerDiagnostic] status ", StringComparison.Ordinal);
            if (at < 0) continue;
            try
            {
                // Everything after the prefix must be one JSON object; a line that fails to parse
                // is passed over, and the next poll reads the log afresh.
                var status = JsonNode.Parse(line[(at + "[MarkerDiagnostic] status ".Length)..])!;
                best = Math.Max(best, (int)(long)status["qualityAcceptedObservations"]!);
            }
            catch (Exception)
            {
                // A line cut off while being written.
            }
        }
        return best;
    }

    public void Dispose()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
