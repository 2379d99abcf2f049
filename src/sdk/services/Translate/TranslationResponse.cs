using System.Collections.Generic;

namespace ORV;

/// <summary>The combined answer of a multi-language translation.</summary>
public delegate void TranslationResponse(bool requested, List<TranslationResponseItem> responseList);
