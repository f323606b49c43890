;; Words the voice's lexicon lacks or says badly. Phones are the CMU set that the
;; cmu_us_slt_arctic_hts voice uses; stress 1 marks a stressed syllable.
;; American "NEK-tuh-reen": the letter-to-sound fallback stressed all three syllables.
(lex.add.entry '("nectarine" n (((n eh k) 1) ((t ax) 0) ((r iy n) 1))))
;; Spoken as one compound, stress on the first part (the letter-to-sound rules split it in two).
(lex.add.entry '("popcorn" n (((p aa p) 1) ((k ao r n) 0))))
;; Words of the animal, fruit, vegetable, colour and clothes apps that the letter-to-sound rules
;; got wrong (American pronunciations, as a dictionary gives them).
(lex.add.entry '("ocher" n (((ow) 1) ((k er) 0))))
(lex.add.entry '("taupe" n (((t ow p) 1))))
(lex.add.entry '("mauve" n (((m ow v) 1))))
(lex.add.entry '("viridian" n (((v ax) 0) ((r ih) 1) ((d iy) 0) ((ax n) 0))))
(lex.add.entry '("cerulean" n (((s ax) 0) ((r uw) 1) ((l iy) 0) ((ax n) 0))))
(lex.add.entry '("chartreuse" n (((sh aa r) 0) ((t r uw z) 1))))
(lex.add.entry '("amaranth" n (((ae) 1) ((m ax) 0) ((r ae n th) 0))))
(lex.add.entry '("feijoa" n (((f ey) 0) ((y ow) 1) ((ax) 0))))
(lex.add.entry '("tamarillo" n (((t ae) 0) ((m ax) 0) ((r ih) 1) ((l ow) 0))))
(lex.add.entry '("tomatillo" n (((t ow) 0) ((m ax) 0) ((t iy) 1) ((ow) 0))))
(lex.add.entry '("pomelo" n (((p aa) 1) ((m ax) 0) ((l ow) 0))))
(lex.add.entry '("jalapenos" n (((hh aa) 0) ((l ax) 0) ((p ey n) 1) ((y ow z) 0))))
(lex.add.entry '("jujube" n (((jh uw) 1) ((jh uw b) 0))))
(lex.add.entry '("blackcurrant" n (((b l ae k) 1) ((k er) 1) ((ax n t) 0))))
(lex.add.entry '("redcurrant" n (((r eh d) 1) ((k er) 1) ((ax n t) 0))))
(lex.add.entry '("rambutan" n (((r ae m) 0) ((b uw) 1) ((t ax n) 0))))
(lex.add.entry '("salal" n (((s ax) 0) ((l ae l) 1))))
(lex.add.entry '("arugula" n (((ax) 0) ((r uw) 1) ((g ax) 0) ((l ax) 0))))
(lex.add.entry '("orangutan" n (((ax) 0) ((r ae ng) 1) ((ax) 0) ((t ae n) 0))))
(lex.add.entry '("wellingtons" n (((w eh) 1) ((l ih ng) 0) ((t ax n z) 0))))
(lex.add.entry '("anorak" n (((ae) 1) ((n ax) 0) ((r ae k) 0))))
(lex.add.entry '("housefly" n (((hh aw s) 1) ((f l ay) 0))))
(lex.add.entry '("chickpeas" n (((ch ih k) 1) ((p iy z) 0))))
(lex.add.entry '("aquamarine" n (((aa) 0) ((k w ax) 0) ((m ax) 0) ((r iy n) 1))))
(lex.add.entry '("periwinkle" n (((p eh) 1) ((r iy) 0) ((w ih ng) 1) ((k ax l) 0))))
(lex.add.entry '("sangria" n (((s ae ng) 0) ((g r iy) 1) ((ax) 0))))
