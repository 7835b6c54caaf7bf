using Pivra.App.Tests.EndToEnd;
using Pivra.App.Tests.Support;

namespace Pivra.App.Tests.Ar;

/// <summary>A real studio server on 127.0.0.1 publishing the demo content (cards, metadata, bundles), shared by a test class.</summary>
public sealed class DemoStudioFixture() : RunningStudio("pivra-studio-scan-", DemoContent.Path);
