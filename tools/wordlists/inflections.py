"""The regular inflections of English words: the shorter words a longer one may be formed from."""


def stems(w):
    """Possible shorter words that w is a regular inflection of, with the kind of inflection."""
    out = []
    if w.endswith("s") and not w.endswith("ss"):
        out.append((w[:-1], "plural"))
        if w.endswith("es"):
            out.append((w[:-2], "plural"))
        if w.endswith("ies"):
            out.append((w[:-3] + "y", "plural"))
    for suffix, kind in (("ed", "past"), ("ing", "ing")):
        if w.endswith(suffix):
            b = w[: -len(suffix)]
            out += [(b, kind), (b + "e", kind)]
            if len(b) > 2 and b[-1] == b[-2]:
                out.append((b[:-1], kind))
            if suffix == "ed" and b.endswith("i"):
                out.append((b[:-1] + "y", kind))
    return out


def comparative_stems(w):
    """Adjective stems that w could be the comparative (-er) or superlative (-est) of."""
    out = []
    for suffix in ("er", "est"):
        if w.endswith(suffix):
            b = w[: -len(suffix)]
            out += [b, b + "e"]
            if len(b) > 2 and b[-1] == b[-2]:
                out.append(b[:-1])
            if b.endswith("i"):
                out.append(b[:-1] + "y")
    return out


def other_degree(w):
    """The superlative of a comparative and the other way round ("finer" <-> "finest")."""
    if w.endswith("est"):
        return w[:-3] + "er"
    if w.endswith("er"):
        return w[:-2] + "est"
    return None


def adverb_stems(w):
    """Adjectives that w could be the -ly adverb of."""
    if not w.endswith("ly"):
        return []
    b = w[:-2]
    out = [b, b + "e", b + "le"]      # badly, truly, gently
    if b.endswith("i"):
        out.append(b[:-1] + "y")      # happily
    return out
