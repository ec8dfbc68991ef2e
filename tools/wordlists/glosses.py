"""The meanings shown after a hole, from WordNet's glosses."""
import re

# Meanings: the definition shown after a hole. The sense tagged most often in WordNet's corpus (its
# first sense of a part of speech when none is tagged), never a sense that WordNet writes only with a
# capital (a name: "China" for "china"), and only the definition part of the gloss, cut at a clause
# boundary to fit the result panel. A gloss that cannot be cut short enough is left out: better none
# than half of one.
POS_ORDER = ("noun", "verb", "adj", "adv")
POS_NAMES = {"noun": "noun", "verb": "verb", "adj": "adjective", "adv": "adverb"}
MEANING_MAX = 140


def short_gloss(gloss):
    """The definition part of a WordNet gloss (no examples), at most MEANING_MAX characters, or None."""
    definition = re.split(r';\s*"', gloss, maxsplit=1)[0]
    definition = re.sub(r"\s+", " ", definition).strip(" ;:")
    if not definition or '"' in definition or "\t" in definition:
        return None
    if len(definition) > MEANING_MAX:
        # Asides go first: "(especially urea)", "(astronomy)".
        definition = re.sub(r"\s*\([^()]*\)", "", definition).strip(" ;:,")
    while len(definition) > MEANING_MAX:
        cut = definition.rfind("; ", 0, MEANING_MAX)
        if cut <= 0:
            return None
        definition = definition[:cut]
    return definition


def meanings(src, words):
    """word -> (part of speech, definition) for every word WordNet defines as it is written."""
    senses = {pos: src.senses(pos) for pos in POS_ORDER}
    synsets = {pos: src.synsets(pos) for pos in POS_ORDER}
    tags = src.tag_counts()
    out = {}
    for w in words:
        best = None
        for rank, pos in enumerate(POS_ORDER):
            for number, offset in enumerate(senses[pos].get(w, []), start=1):
                forms, gloss = synsets[pos][offset]
                if w not in forms:
                    continue   # only as a name (capitalised) or another spelling
                definition = short_gloss(gloss)
                if definition is None:
                    continue
                key = (-tags.get((w, pos, number), 0), number, rank)
                if best is None or key < best[0]:
                    best = (key, pos, definition)
        if best is not None:
            out[w] = (POS_NAMES[best[1]], best[2])
    return out
