# Tallies climb runs: each file is one seed's headless autoplay lines for one big level, named BOT.BIG.SEED,
# from the big level's first level on, retrying as the game does. A try ends at a lost level; the big level
# is passed when SIZE levels in a row are won; any other line (a level that never ended) stops the seed unpassed. Prints, per bot in the order met, a line per big level and a summary:
#   climb BOT BIG: tries median M, p90 P, max X, passed K of N, first try F of N
# The first-try shares of the first two and the last three of TOTAL big levels (default: the last one met) close the summary.
#   awk -v size=3 -v limit=20 [-v total=12] -f bench/climb-tally.awk DIR/human.1.1 DIR/human.1.2 ...
function stat(v) { return v > limit ? ">" limit : v }
function sorted(key, n,   i, j, t) { # the tries of bot.big, sorted into s[1..n]
  for (i = 1; i <= n; i++) s[i] = tries[key, i]
  for (i = 2; i <= n; i++) for (j = i; j > 1 && s[j - 1] > s[j]; j--) { t = s[j]; s[j] = s[j - 1]; s[j - 1] = t }
}
FNR == 1 {
  n = split(FILENAME, part, "/"); split(part[n], name, ".")
  bot = name[1]; big = name[2] + 0; key = bot SUBSEP big
  if (!(bot in seenBot)) { seenBot[bot] = 1; bots[++botCount] = bot }
  if (!(key in seeds)) bigs[bot, ++bigCount[bot]] = big
  k = ++seeds[key]; tries[key, k] = 1; passed[key, k] = 0; row = 0; over = 0
}
$1 == "level" && !passed[key, k] && !over {
  if ($0 ~ / lost /) { row = 0; if (tries[key, k] == limit) over = 1; else tries[key, k]++ }
  else if ($0 ~ / won /) { if (++row == size) passed[key, k] = 1 }
  else over = 1
}
END {
  for (b = 1; b <= botCount; b++) {
    bot = bots[b]; all = 0; pass = 0; worstMedian = 0; worstP90 = 0; early = earlyN = late = lateN = 0
    last = total; if (!last) for (g = 1; g <= bigCount[bot]; g++) if (bigs[bot, g] > last) last = bigs[bot, g]
    for (g = 1; g <= bigCount[bot]; g++) {
      big = bigs[bot, g]; key = bot SUBSEP big; n = seeds[key]; K = 0; F = 0
      for (i = 1; i <= n; i++) {
        if (!passed[key, i]) tries[key, i] = limit + 1
        K += passed[key, i]; F += passed[key, i] && tries[key, i] == 1
      }
      sorted(key, n)
      median = n % 2 ? s[(n + 1) / 2] : (s[n / 2] + s[n / 2 + 1]) / 2
      p90 = s[int(0.9 * n + 0.999999)]
      printf "climb %s %d: tries median %s, p90 %s, max %s, passed %d of %d, first try %d of %d\n", bot, big, stat(median), stat(p90), stat(s[n]), K, n, F, n
      all += n; pass += K
      if (median > worstMedian) worstMedian = median
      if (p90 > worstP90) worstP90 = p90
      if (big <= 2) { early += F; earlyN += n }
      if (big > last - 3) { late += F; lateN += n }
    }
    printf "climb %s: %d big levels, passed %d of %d, median at most %s, p90 at most %s, first try %d of %d in big levels 1-2 and %d of %d in the last three\n", \
      bot, bigCount[bot], pass, all, stat(worstMedian), stat(worstP90), early, earlyN, late, lateN
  }
}
