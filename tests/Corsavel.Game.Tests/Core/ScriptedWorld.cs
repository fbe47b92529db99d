using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Engine.Platform;

namespace Corsavel.Game.Tests;

/// <summary>
/// A scripted game server for the portrait scene: answers the plain scripts by name and each statement by its
/// template, and records what it was sent. A statement it has no answer for (a renamed template, a new one)
/// gets the no-result text and is kept in <see cref="Unknown"/>, which fails the test at its end
/// (<see cref="WorldTests"/>) instead of passing on an answer nobody chose.
/// </summary>
internal abstract class ScriptedWorld
{
    private Dictionary<StatementTemplate, Func<SqlValues, string>>? _answers;

    protected ScriptedWorld(PortraitHost host)
    {
        Host = host;
        host.Http.On(_ => true).Answer(r => HttpReply.Answer(200, Route(r)));
    }

    public PortraitHost Host { get; }

    /// <summary>The statements sent that this world answered, in order.</summary>
    public List<StatementMatch> Sent { get; } = [];

    /// <summary>The statements sent that this world does not answer.</summary>
    public List<string> Unknown { get; } = [];

    /// <summary>The names of the templates answered, in order.</summary>
    public List<string> Templates => Sent.Select(m => m.Template.Name).ToList();

    /// <summary>The answer to a script that carries no statement; null for the statement scripts.</summary>
    protected abstract string? Script(string script, ScriptedRequest r);

    /// <summary>The statements this world answers, by their template (asked for once).</summary>
    protected abstract Dictionary<StatementTemplate, Func<SqlValues, string>> Answers();

    private string Route(ScriptedRequest r)
    {
        var script = r.Url[PortraitHost.ServerBase.Length..];
        if (Script(script, r) is { } plain) return plain;
        var m = StatementCatalogue.Default.Match(r.Field("sql"), script);
        if (m is not null && m.Template == Corsavel.Contract.Templates.CoreTemplates.KeyServerVariable && !(_answers ??= Answers()).ContainsKey(m.Template))
        {
            // The home screen's labels ask for the server's key values at every start; a world that does not
            // answer them holds none, and the labels keep their own texts.
            Sent.Add(m);
            return Reply.NoResult;
        }
        if (m is null || !(_answers ??= Answers()).TryGetValue(m.Template, out var answer))
        {
            Unknown.Add(m?.Template.Name ?? script + ": " + r.Field("sql"));
            return Reply.NoResult;
        }
        Sent.Add(m);
        return answer(m.Values);
    }
}

/// <summary>Tests against scripted worlds: each test ends by checking that every statement it sent was one its world knows.</summary>
public abstract class WorldTests : IDisposable
{
    private readonly List<ScriptedWorld> _worlds = [];

    internal T Track<T>(T world) where T : ScriptedWorld
    {
        _worlds.Add(world);
        return world;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        foreach (var w in _worlds) Assert.Empty(w.Unknown);
    }
}
