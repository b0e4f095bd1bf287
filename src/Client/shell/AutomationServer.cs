/*
 * Lets an outside program drive and inspect the running client. Start opens a loopback listener
 * and an accept loop, and each connection gets its own ServeAsync loop, which cuts the byte stream
 * into lines and answers them in order. HandleAsync parses a line, runs plain commands through Run
 * on the main thread, and leaves clicks, screenshots and clock changes to methods that also wait
 * for later frames. A CommandException anywhere below becomes an error answer and the connection
 * stays open. Most knowledge of the client comes from AutomationProviders, so some commands fail
 * until their provider is set.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The automation server: newline-delimited JSON over TCP on 127.0.0.1 only. Each request
/// {"id":N,"cmd":"…",…} gets {"id":N,"ok":true,…} or {"id":N,"ok":false,"error":"…"}. Commands
/// run on the main thread; pointer commands answer after the frame that handled them.
/// </summary>
internal static class AutomationServer
{
    /// <summary>
    /// Counts the bytes before the newline: a line of 65,536 bytes is accepted, and one byte more
    /// ends the connection.
    /// </summary>
    private const int MaxLineBytes = 64 * 1024;
    /// <summary>
    /// Doubles as the running flag read by IsRunning, so it must be null whenever nothing is
    /// listening.
    /// </summary>
    private static TcpListener? s_listener;
    /// <summary>
    /// Its token is shared by the accept loop and all connections, so one cancel reaches them all.
    /// </summary>
    private static CancellationTokenSource? s_stop;

    public static int Port { get; private set; }

    public static bool IsRunning => s_listener is not null;

    public static void Start(int port)
    {
        // Stopping first lets a second Start replace the running listener, for example to change
        // the port.
        Stop();
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            // Stored only after listening has succeeded, so IsRunning does not turn true for a
            // port that could not be opened.
            s_listener = listener;
            // Read back from the socket because port 0 asks the system to pick a free one. The log
            // line below then shows the real number.
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            s_stop = new CancellationTokenSource();
            // Not awaited: the loop outlives this call and ends through the token or the stopped
            // listener.
            _ = AcceptLoopAsync(listener, s_stop.Token);
            Application.quitting += Stop;
            Debug.Log($"Automation server listening on 127.0.0.1:{Port}");
        }
        catch (SocketException ex)
        {
            // A port already in use ends up here. The client carries on without automation instead
            // of failing to start.
            Debug.LogError($"The automation server cannot listen on 127.0.0.1:{port}: {ex.Message}");
            s_listener = null;
        }
    }

    /// <summary>
    /// May be called before Start or twice in a row, since each step tolerates null. It signals the
    /// loops but does not wait for them to finish.
    /// </summary>
    public static void Stop()
    {
        s_stop?.Cancel();
        s_listener?.Stop();
        s_listener = null;
        s_stop = null;
    }

    private static async Task AcceptLoopAsync(TcpListener listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancelling the token or stopping the listener surfaces as one of these
                // exceptions, so this is the normal way out.
                return;
            }

            // Not awaited, so a slow client does not keep others from connecting. Commands from
            // different connections can therefore interleave.
            _ = ServeAsync(client, token);
        }
    }

    private static async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        // Closes the socket on every way out of the loop.
        using (client)
        {
            // Answers are short, so they are sent at once instead of being held back to fill a
            // packet.
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            // TCP keeps no message borders, so a line may be spread over several reads. If one
            // read ends in {"cmd":"fr and the next starts with ame"}, this list joins them into
            // one request.
            var pending = new List<byte>();
            byte[] buffer = new byte[8192];
            while (!token.IsCancellationRequested)
            {
                int n;
                try
                {
                    n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }

                // Zero bytes mean that the peer has closed its side. An unfinished line is dropped
                // without an answer.
                if (n == 0)
                {
                    return;
                }

                for (int i = 0; i < n; i++)
                {
                    // Cutting on the raw byte before decoding cannot split a character, because in
                    // UTF-8 no multi-byte character contains the newline byte.
                    if (buffer[i] != (byte)'\n')
                    {
                        pending.Add(buffer[i]);
                        if (pending.Count > MaxLineBytes)
                        {
                            // The line was not parsed, so there is no id to echo. The connection
                            // ends because the rest of the line would otherwise be read as a new
                            // request.
                            await WriteAsync(stream, Error(null, "request line too long")).ConfigureAwait(false);
                            return;
                        }

                        continue;
                    }

                    // Trimming also removes the carriage return of clients that end lines with CR
                    // LF. Blank lines get no answer.
                    string line = Encoding.UTF8.GetString(pending.ToArray()).Trim();
                    pending.Clear();
                    if (line.Length == 0)
                    {
                        continue;
                    }

                    // Awaited before the next line is taken, so answers keep the order of the
                    // requests. A long "advance" holds up whatever the same client sends after it.
                    JsonObject answer = await HandleAsync(line).ConfigureAwait(false);
                    if (!await WriteAsync(stream, answer).ConfigureAwait(false))
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns false when the peer has gone, which tells ServeAsync to stop reading. The JSON is
    /// written without indentation and escapes newlines inside strings, so the one appended here is
    /// the only one in the answer.
    /// </summary>
    private static async Task<bool> WriteAsync(NetworkStream stream, JsonObject answer)
    {
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(answer.ToJsonString(s_wire) + "\n");
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    internal static async Task<JsonObject> HandleAsync(string line)
    {
        JsonObject request;
        try
        {
            // Valid JSON that is not an object, such as [1], is turned into the same exception as
            // broken JSON and gets the same kind of answer.
            request = JsonNode.Parse(line) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException ex)
        {
            return Error(null, "bad request: " + ex.Message);
        }

        // Cloned because a JsonNode can have only one parent and this one still belongs to the
        // request. Any JSON value may serve as id; a missing one is answered as null.
        JsonNode? id = request["id"]?.DeepClone();
        // A "cmd" that is not a string, such as 5, counts as missing.
        string? cmd = (request["cmd"] as JsonValue)?.TryGetValue(out string? c) == true ? c : null;
        if (cmd is null)
        {
            return Error(id, "missing \"cmd\"");
        }

        try
        {
            // The four named commands wait for work that the main thread does later, so they make
            // their own short calls to it. Run as one main-thread call, they would block the
            // frames they wait for. Everything else finishes within a single call.
            JsonObject result = cmd switch
            {
                "click" => await ClickAsync(request).ConfigureAwait(false),
                "tapBoard" => await TapBoardAsync(request).ConfigureAwait(false),
                "screenshot" => await ScreenshotAsync(request).ConfigureAwait(false),
                "time" => await TimeAsync(request).ConfigureAwait(false),
                _ => await EngineHost.Invoke(() => Run(cmd, request)).ConfigureAwait(false),
            };
            if (result.ContainsKey("error"))
            {
                result["id"] = id;
                return result;
            }

            var ok = new JsonObject { ["id"] = id, ["ok"] = true };
            // Iterates over a copy because the loop removes entries from `result` as it goes.
            foreach ((string key, JsonNode? value) in result.ToArray())
            {
                // Removing comes first: it detaches the value from its parent, without which
                // adding it to `ok` would throw.
                result.Remove(key);
                ok[key] = value;
            }

            return ok;
        }
        catch (CommandException ex)
        {
            // These messages are written for the driver and go out unchanged. Unexpected
            // exceptions below get the command name in front.
            return Error(id, ex.Message);
        }
        catch (Exception ex)
        {
            return Error(id, $"{cmd} failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Must be called on the main thread, since it touches scene objects and widgets. Bad arguments
    /// and unusable targets throw before anything is changed.
    /// </summary>
    private static JsonObject Run(string cmd, JsonObject req)
    {
        switch (cmd)
        {
            case "windows":
            {
                // An unset provider is an error and not an empty list, so a driver can tell "not
                // ready yet" from "no windows open".
                Func<IReadOnlyList<AutomationWindow>> windows = AutomationProviders.Windows ?? throw new CommandException("no window manager has registered its windows yet");
                var list = new JsonArray();
                foreach (AutomationWindow w in windows())
                {
                    list.Add(new JsonObject { ["name"] = w.Name, ["visible"] = w.Visible });
                }

                return new JsonObject { ["windows"] = list };
            }

            case "setText":
            {
                GameObject target = Resolve(req);
                InputField field = target.GetComponent<InputField>() ?? throw new CommandException($"'{target.name}' is not an input field");
                if (!field.isActiveAndEnabled)
                {
                    throw new CommandException($"the input field '{target.name}' is hidden");
                }

                EngineHost.SetTextAsTyped(field, Str(req, "text"));
                // Answers with the field's own text after typing, not with the request's, so the
                // driver sees what was really taken. Toggle and slider do the same.
                return new JsonObject { ["text"] = field.text };
            }

            case "toggle":
            {
                GameObject target = Resolve(req);
                Toggle toggle = target.GetComponent<Toggle>() ?? throw new CommandException($"'{target.name}' is not a toggle");
                // Only a JSON boolean passes; the string "true" is refused.
                bool value = req["value"] is JsonValue v && v.TryGetValue(out bool b) ? b : throw new CommandException("\"value\" must be true or false");
                if (!toggle.IsInteractable())
                {
                    throw new CommandException($"the toggle '{target.name}' is hidden or not interactable");
                }

                toggle.isOn = value;
                return new JsonObject { ["value"] = toggle.isOn };
            }

            case "slider":
            {
                GameObject target = Resolve(req);
                Slider slider = target.GetComponent<Slider>() ?? throw new CommandException($"'{target.name}' is not a slider");
                float value = req["value"] is JsonValue v && v.TryGetValue(out double d) ? (float)d : throw new CommandException("\"value\" must be a number");
                if (!slider.IsInteractable())
                {
                    throw new CommandException($"the slider '{target.name}' is hidden or not interactable");
                }

                slider.value = value;
                return new JsonObject { ["value"] = slider.value };
            }

            case "text":
            {
                GameObject target = Resolve(req);
                // Tries the object's input field, then its own Text, then the first Text below it,
                // inactive ones included. A button whose caption sits in a child thus answers with
                // that caption.
                string? text = target.GetComponent<InputField>()?.text ?? target.GetComponent<Text>()?.text ?? target.GetComponentInChildren<Text>(true)?.text;
                if (text is null)
                {
                    throw new CommandException($"'{target.name}' shows no text");
                }

                return new JsonObject { ["text"] = text, ["active"] = target.activeInHierarchy };
            }

            case "active":
            {
                GameObject? target = TryResolve(req, out string? why);
                if (target is null && why is not null && why.StartsWith("no ", StringComparison.Ordinal))
                {
                    throw new CommandException(why);
                }

                // A closed window or an unknown widget answers false instead of failing, so a
                // driver can poll for something to appear.
                return new JsonObject { ["active"] = target is not null && target.activeInHierarchy };
            }

            case "board":
            {
                Func<IReadOnlyList<(int X, int Y, int Type)>?> board = AutomationProviders.Board ?? throw new CommandException("there is no board yet");
                IReadOnlyList<(int X, int Y, int Type)>? stones = board();
                // Null says that there is no board at all, while an empty array says that there is
                // a board without stones.
                if (stones is null)
                {
                    return new JsonObject { ["stones"] = null };
                }

                var list = new JsonArray();
                foreach ((int x, int y, int type) in stones)
                {
                    list.Add(new JsonArray(x, y, type));
                }

                return new JsonObject { ["stones"] = list };
            }

            case "notice":
            {
                Func<(bool Visible, string Text)> notice = AutomationProviders.Notice ?? throw new CommandException("the message overlay has not registered yet");
                (bool visible, string text) = notice();
                return new JsonObject { ["visible"] = visible, ["text"] = text };
            }

            case "scene":
                return new JsonObject { ["name"] = SceneManager.GetActiveScene().name };

            case "frame":
                // The number of frames the loop has run; a driver waits on it for frames to be drawn.
                return new JsonObject { ["frame"] = Time.frameCount };

            case "log":
            {
                var lines = new JsonArray();
                foreach (LogLine l in EngineLog.Since(Since(req)))
                {
                    // Errors, exceptions and asserts all go out as "error"; whatever is neither
                    // one of these nor a warning becomes "log".
                    lines.Add(new JsonObject { ["i"] = l.Index, ["level"] = l.Level is LogType.Error or LogType.Exception or LogType.Assert ? "error" : l.Level == LogType.Warning ? "warning" : "log", ["text"] = l.Text });
                }

                return new JsonObject { ["lines"] = lines };
            }

            case "net":
            {
                Func<int, IEnumerable<object>> net = AutomationProviders.NetMessages ?? throw new CommandException("the network client has not registered its message log yet");
                var list = new JsonArray();
                foreach (object m in net(Since(req)))
                {
                    // The runtime type is passed because the items are declared as plain objects.
                    // Masking works on the finished JSON tree, so it also reaches passwords in
                    // nested records.
                    list.Add(MaskPasswords(JsonSerializer.SerializeToNode(m, m.GetType(), s_json)));
                }

                return new JsonObject { ["messages"] = list };
            }

            case "sounds":
            {
                var list = new JsonArray();
                // The two sources differ in who builds the items: a provider's objects are
                // serialized as they are, while the engine's records are mapped to "i" and "type"
                // here.
                if (AutomationProviders.Sounds is { } sounds)
                {
                    foreach (object s in sounds(Since(req)))
                    {
                        list.Add(JsonSerializer.SerializeToNode(s, s.GetType(), s_json));
                    }
                }
                else
                {
                    foreach (AudioPlay p in AudioLog.Since(Since(req)))
                    {
                        list.Add(new JsonObject { ["i"] = p.Index, ["type"] = p.Clip });
                    }
                }

                return new JsonObject { ["plays"] = list };
            }

            case "quit":
                // Stop is subscribed to Application.quitting, so quitting also cancels the
                // connection that asked for it. The call is therefore posted and not made inside
                // the command.
                EngineHost.Post(() => Application.Quit());
                return new JsonObject();

            default:
                throw new CommandException($"unknown command '{cmd}'");
        }
    }

    /// <summary>
    /// The serializer skips public fields by default, and the provider's records may carry their
    /// data in them.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    // Chinese text goes out as UTF-8, not as \u escapes, so that logs of the wire stay readable.
    private static readonly JsonSerializerOptions s_wire = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Works in two stages: the main thread finds the target and injects the click, then this task
    /// waits, off that thread, for the frame that handles it.
    /// </summary>
    private static async Task<JsonObject> ClickAsync(JsonObject req)
    {
        // The result is set from the frame loop. Without this option the code after the wait could
        // run inside that callback and hold the loop up.
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        (string, string?) name = await EngineHost.Invoke(() =>
        {
            GameObject target = Resolve(req);
            if (!target.activeInHierarchy)
            {
                throw new CommandException($"'{target.name}' is hidden");
            }

            // The aim point comes from the widget's rectangle, which objects with a plain
            // transform do not have.
            if (target.transform is not RectTransform rt)
            {
                throw new CommandException($"'{target.name}' is not a user-interface object");
            }

            Vector2 centre = rt.WorldRect.center;
            EngineHost.InjectClick(centre, () => handled.TrySetResult());
            // What the press will land on: the widget itself, or whatever covers it.
            GameObject? top = EventSystem.RaycastTop(centre);
            // "hit" is null when nothing lies under the point. When it differs from "clicked", the
            // press may land on a child or on something in front of the widget.
            return (target.name, top?.name);
        }).ConfigureAwait(false);
        await WaitHandledAsync(handled.Task).ConfigureAwait(false);
        return new JsonObject { ["clicked"] = name.Item1, ["hit"] = name.Item2 };
    }

    private static async Task<JsonObject> TapBoardAsync(JsonObject req)
    {
        // Read before the main thread is involved, so a bad number fails without a tap. Fractions
        // are allowed: x = 7.4 taps between two intersections.
        float x = Num(req, "x");
        float y = Num(req, "y");
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Vector3 screen = await EngineHost.Invoke(() =>
        {
            Func<Transform?> boardOf = AutomationProviders.BoardTransform ?? throw new CommandException("there is no board yet");
            // A board that is missing and one that is inactive give the same error, since neither
            // can be tapped.
            Transform board = boardOf() is { } b && b != null && b.gameObject.activeInHierarchy ? b : throw new CommandException("there is no board yet");
            Camera cam = Camera.main ?? throw new CommandException("there is no camera to tap the board through");
            // Goes from board space to world space to the screen, so the tap follows the board
            // wherever it is placed and however the camera sees it.
            Vector3 p = cam.WorldToScreenPoint(board.TransformPoint(new Vector3(x, y, 0f)));
            // The upper limits are exclusive: on a screen 1280 wide the last column is 1279, so x
            // = 1280 is already off.
            if (p.x < 0f || p.y < 0f || p.x >= Screen.width || p.y >= Screen.height)
            {
                // The invariant culture keeps a point as the decimal mark, whatever the system's
                // language.
                throw new CommandException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the board point ({x}, {y}) is off the screen"));
            }

            EngineHost.InjectClick(new Vector2(p.x, p.y), () => handled.TrySetResult());
            return p;
        }).ConfigureAwait(false);
        await WaitHandledAsync(handled.Task).ConfigureAwait(false);
        return new JsonObject { ["screen"] = new JsonArray(screen.x, screen.y) };
    }

    private static async Task<JsonObject> ScreenshotAsync(JsonObject req)
    {
        string file = Str(req, "file");
        // Upper and lower case are equal here, so shot.PNG passes. Other endings are refused
        // before anything is captured.
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new CommandException("\"file\" must name a .png file");
        }

        // A relative name is resolved against the process's current directory, so the answer
        // returns the full path for the driver to open.
        string full = Path.GetFullPath(file);
        (bool ok, string error) = await EngineHost.Screenshot(full).ConfigureAwait(false);
        if (!ok)
        {
            throw new CommandException(error);
        }

        return new JsonObject { ["file"] = full };
    }

    /// <summary>
    /// Game time, for a driver that must see a timed thing part-way whatever the machine's speed:
    /// {"scale": S} sets how fast it runs (0 holds it); {"advance": SEC} runs it on by SEC seconds at
    /// normal speed and holds it again, answering once it has (a frame's step past SEC at most, and
    /// a step is never longer than the engine's longest frame). Every form answers with the game
    /// time and the scale.
    /// </summary>
    private static async Task<JsonObject> TimeAsync(JsonObject req)
    {
        // "advance" takes precedence: when both keys are present, "scale" is ignored. With
        // neither, the command just reads the clock.
        if (req["advance"] is null)
        {
            return await EngineHost.Invoke(() =>
            {
                if (req["scale"] is not null)
                {
                    float scale = Num(req, "scale");
                    // Written as a negated range so that NaN, which fails every comparison, is
                    // refused as well.
                    if (!(scale >= 0f && scale <= ClientOptions.MaxTimeScale))
                    {
                        throw new CommandException($"\"scale\" must be from 0 to {ClientOptions.MaxTimeScale}");
                    }

                    Time.timeScale = scale;
                }

                return TimeNow();
            }).ConfigureAwait(false);
        }

        float seconds = Num(req, "advance");
        // The limits are uneven: 0 is refused, 60 is accepted. Asking for 0 would leave nothing to
        // run.
        if (!(seconds > 0f && seconds <= MaxAdvanceSeconds))
        {
            throw new CommandException($"\"advance\" must be more than 0 and at most {MaxAdvanceSeconds} seconds");
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await EngineHost.Invoke(() =>
        {
            MonoBehaviour host = GameStartManager.RoutineHost ?? throw new CommandException("the client's clock has not started yet");
            // The coroutine does the stepping and completes `done`; this method merely waits for
            // that.
            host.StartCoroutine(Advance(seconds, done));
            return true;
        }).ConfigureAwait(false);

        // Real time runs game time on, so the wait is about as long as the advance; a frame loop that
        // stops running frames (or a clock host that went away) is an error, not a hang.
        if (await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(MaxAdvanceSeconds + 30))).ConfigureAwait(false) != done.Task)
        {
            // The limit is 60 + 30 = 90 s of real time, whatever length was asked for.
            throw new CommandException($"the frame loop did not run game time on by {seconds} s");
        }

        // Read in a fresh main-thread call after the clock has been held, so the answer shows the
        // time at which it stopped.
        return await EngineHost.Invoke(TimeNow).ConfigureAwait(false);
    }

    /// <summary>
    /// Also feeds the time limit in TimeAsync, so raising it lengthens both the largest advance and
    /// the longest wait.
    /// </summary>
    private const float MaxAdvanceSeconds = 60f;

    private static JsonObject TimeNow() => new() { ["time"] = Time.timeAsDouble, ["scale"] = Time.timeScale };

    /// <summary>Runs after each frame's updates, so it holds the clock on the frame whose step reached the mark.</summary>
    private static IEnumerator Advance(float seconds, TaskCompletionSource done)
    {
        // With the clock at 10.0 and an advance of 0.5 the mark is 10.5. Steps of 0.2 then stop it
        // at 10.6, the first frame at or past the mark.
        double until = Time.timeAsDouble + seconds;
        // Replaces whatever scale was set. Starting from a held clock, the loop below would
        // otherwise not end.
        Time.timeScale = 1f;
        while (Time.timeAsDouble < until)
        {
            yield return null;
        }

        // Held before the signal, so the waiting command cannot read a clock that is still
        // running.
        Time.timeScale = 0f;
        done.TrySetResult();
    }

    /// <summary>
    /// Shared by the pointer commands. `handled` is completed by the callback given to InjectClick;
    /// a loop that stops running frames ends in an error after 10 s of real time.
    /// </summary>
    private static async Task WaitHandledAsync(Task handled)
    {
        if (await Task.WhenAny(handled, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false) != handled)
        {
            throw new CommandException("the frame loop did not handle the pointer within 10 s");
        }
    }

    /// <summary>The object a request names: {"window", "widget"} or {"path"}.</summary>
    private static GameObject Resolve(JsonObject req) => TryResolve(req, out string? why) ?? throw new CommandException(why!);

    /// <summary>
    /// Returns null with a reason when the request is well formed but finds nothing, and throws
    /// when it names no target or no windows are registered. The "active" command depends on this
    /// difference.
    /// </summary>
    private static GameObject? TryResolve(JsonObject req, out string? why)
    {
        why = null;
        // A path wins when the request also names a window and widget.
        if (req["path"] is JsonValue pv && pv.TryGetValue(out string? path))
        {
            GameObject? found = EngineHost.FindByPath(path);
            if (found is null)
            {
                why = $"nothing at path '{path}'";
            }

            return found;
        }

        if (req["window"] is JsonValue wv && wv.TryGetValue(out string? window) && req["widget"] is JsonValue gv && gv.TryGetValue(out string? widget))
        {
            Func<IReadOnlyList<AutomationWindow>> windows = AutomationProviders.Windows ?? throw new CommandException("no window manager has registered its windows yet");
            AutomationWindow? w = windows().FirstOrDefault(x => x.Name == window);
            if (w?.Panel is null || w.Panel == null)
            {
                why = $"the window '{window}' is not open";
                return null;
            }

            // The widget name is looked up inside this window's panel, so the same name may be
            // used in several windows.
            GameObject? found = WidgetOf(w.Panel, widget);
            if (found is null)
            {
                why = $"the window '{window}' has no widget '{widget}'";
            }

            return found;
        }

        throw new CommandException("name a widget with \"window\" and \"widget\", or an object with \"path\"");
    }

    /// <summary>The object behind a panel component's field or property named <paramref name="widget"/>, or a child of that name.</summary>
    private static GameObject? WidgetOf(GameObject panel, string widget)
    {
        // Components are asked in their order on the panel, and the first usable match wins.
        // Private members count too, so a driver can use the names in the panel's code.
        foreach (Component c in panel.GetComponents<Component>())
        {
            Type t = c.GetType();
            object? value = t.GetField(widget, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c)
                ?? t.GetProperty(widget, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c);
            // A member that is null or holds something else, such as a string, does not end the
            // search; the next component is tried.
            switch (value)
            {
                case GameObject g when g != null:
                    return g;
                case Component comp when comp != null:
                    return comp.gameObject;
            }
        }

        // Names in the hierarchy count only after all components have failed, with the search of
        // the whole tree as the last resort.
        return panel.transform.Find(widget)?.gameObject ?? FindDeep(panel.transform, widget);
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        // Goes depth first: everything below the first child is searched before the second child
        // is looked at. Among equal names, that order decides.
        foreach (Transform child in t)
        {
            if (child.name == name)
            {
                return child.gameObject;
            }

            GameObject? hit = FindDeep(child, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Changes the tree in place and returns the same node, so the call can wrap the serialization.
    /// Plain values and null pass through untouched.
    /// </summary>
    private static JsonNode? MaskPasswords(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied first because the loop assigns to the object it walks over.
                foreach (string key in o.Select(static p => p.Key).ToArray())
                {
                    // Case is ignored, so "Password" is masked too, and the whole value is
                    // replaced whatever its type.
                    if (key.Equals("password", StringComparison.OrdinalIgnoreCase))
                    {
                        o[key] = "***";
                    }
                    else
                    {
                        MaskPasswords(o[key]);
                    }
                }

                break;
            case JsonArray a:
                foreach (JsonNode? item in a)
                {
                    MaskPasswords(item);
                }

                break;
        }

        return node;
    }

    /// <summary>
    /// A missing, non-integer or negative "since" becomes 0, so -3 asks for everything from the
    /// start.
    /// </summary>
    private static int Since(JsonObject req) => req["since"] is JsonValue v && v.TryGetValue(out int s) ? Math.Max(0, s) : 0;

    /// <summary>
    /// A missing key, null and a value of another type all give the same error, which names the
    /// key. An empty string is accepted.
    /// </summary>
    private static string Str(JsonObject req, string key) =>
        req[key] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new CommandException($"\"{key}\" must be a string");

    /// <summary>
    /// Read as a double and then narrowed to the engine's float. A number in quotes, such as "5",
    /// is refused.
    /// </summary>
    private static float Num(JsonObject req, string key) =>
        req[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d : throw new CommandException($"\"{key}\" must be a number");

    private static JsonObject Error(JsonNode? id, string message) => new() { ["id"] = id, ["ok"] = false, ["error"] = message };

    /// <summary>
    /// Marks failures whose message is meant for the driver, so HandleAsync can tell them from
    /// unexpected exceptions.
    /// </summary>
    private sealed class CommandException : Exception
    {
        public CommandException(string message)
            : base(message)
        {
        }
    }
}
