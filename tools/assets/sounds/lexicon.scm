;; Words the voice's lexicon lacks or says badly. Phones are the CMU set that the
;; cmu_us_slt_arctic_hts voice uses; stress 1 marks a stressed syllable.
;; American "NEK-tuh-reen": the letter-to-sound fallback stressed all three syllables.
(lex.add.entry '("nectarine" n (((n eh k) 1) ((t ax) 0) ((r iy n) 1))))
;; Spoken as one compound, stress on the first part (the catalogue spells it "pop corn").
(lex.add.entry '("popcorn" n (((p aa p) 1) ((k ao r n) 0))))
