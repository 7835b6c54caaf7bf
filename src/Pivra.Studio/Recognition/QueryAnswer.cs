namespace Pivra.Studio.Recognition;

/// <summary>A query's answer: <c>{"results":[…]}</c>, best match first.</summary>
public sealed record QueryAnswer(IReadOnlyList<QueryHit> Results);
