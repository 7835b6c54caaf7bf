using Pivra.App.Tests.Support;

namespace Pivra.App.Tests.Invitation;

/// <summary>One real studio server on 127.0.0.1 for a test class, with its own empty data directory.</summary>
public sealed class StudioServerFixture() : RunningStudio("pivra-studio-social-", null);
