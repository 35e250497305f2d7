# Sourced by the bench scripts: the figures they print from their runs' files.
# median [EMPTY]: the median of the numbers on standard input, one a line (EMPTY, default "-", when there are none).
median() { sort -g | awk -v none="${1:--}" '{ v[NR] = $1 } END { if (NR == 0) print none; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
# report LABEL COLUMN UNIT [DIVISOR]: the medians of that column of $work/this.txt and $work/base.txt (each divided
# by DIVISOR, default 1) side by side, and this build's ratio to the base.
report() {
  local a b
  a="$(awk -v c="$2" '{ print $c }' "$work/this.txt" | median)"
  b="$(awk -v c="$2" '{ print $c }' "$work/base.txt" | median)"
  awk -v l="$1" -v a="$a" -v b="$b" -v u="$3" -v d="${4:-1}" \
    'BEGIN { printf "%-12s this %7.1f %s   base %7.1f %s   ratio %.2f\n", l, a / d, u, b / d, u, a / b }'
}
