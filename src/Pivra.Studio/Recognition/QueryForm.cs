using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Recognition;

/// <summary>A query form that passed its checks: the camera picture (still on disk) and how many results to give.</summary>
public sealed record QueryForm(IFormFile Image, int MaxResults);
