namespace Pivra.Fuzz;

/// <summary>
/// One reader under test. <see cref="Run"/> feeds it one input: true when the reader took the input, false when it
/// refused it the way it refuses bad input; anything else (an exception escaping, a <see cref="FuzzFindingException"/>,
/// a hang) is a finding. Where <see cref="AllocationBound"/> is given, so is allocating more than it allows for an input
/// of that length: the reader is not to be exhausted by a small input.
/// </summary>
public sealed record FuzzTarget(string Name, string Description, Func<byte[], bool> Run, IReadOnlyList<byte[]> Tokens, Func<int, long>? AllocationBound = null);
