namespace Corsavel.Server.Tests;

/// <summary>
/// Tests that judge the order or time of answers under a load they make themselves (a flood of key derivations,
/// say). They run alone, after the others: the other tests' servers share this process's cores and thread pool,
/// and their load would decide the outcome instead of the server's own scheduling.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "timing";
}
